// Besides the engine's namespaces (EngineNamespaces.props), every part of the game speaks the wire contract.
global using System.Collections;
global using Quellmoor.Contract;
// The game's random numbers are the engine's seeded ones, never System.Random.
global using Random = Quellmoor.Engine.Core.Random;
