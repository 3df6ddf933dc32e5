// The engine's parts see each other as one engine (its namespaces come from EngineNamespaces.props).
// The engine's own random numbers, seeded by the host, never System.Random.
global using Random = Quellmoor.Engine.Core.Random;
