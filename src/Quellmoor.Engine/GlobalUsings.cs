// The engine's parts see each other as one engine; each namespace is its folder.
global using Quellmoor.Engine.Audio;
global using Quellmoor.Engine.Core;
global using Quellmoor.Engine.Hosting;
global using Quellmoor.Engine.Net;
global using Quellmoor.Engine.Physics;
global using Quellmoor.Engine.Platform;
global using Quellmoor.Engine.Rendering;
global using Quellmoor.Engine.Storage;
global using Quellmoor.Engine.UI;
// The engine's own random numbers, seeded by the host, never System.Random.
global using Random = Quellmoor.Engine.Core.Random;
