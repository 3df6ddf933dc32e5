// The game's random numbers are the engine's seeded ones, never System.Random.
global using Random = Quellmoor.Engine.Random;
