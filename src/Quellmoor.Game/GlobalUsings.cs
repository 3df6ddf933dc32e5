// The engine's namespaces, one a folder, and the wire contract: every part of the game speaks them.
global using System.Collections;
global using Quellmoor.Contract;
global using Quellmoor.Engine.Audio;
global using Quellmoor.Engine.Core;
global using Quellmoor.Engine.Hosting;
global using Quellmoor.Engine.Net;
global using Quellmoor.Engine.Physics;
global using Quellmoor.Engine.Platform;
global using Quellmoor.Engine.Rendering;
global using Quellmoor.Engine.Storage;
global using Quellmoor.Engine.UI;
// The game's random numbers are the engine's seeded ones, never System.Random.
global using Random = Quellmoor.Engine.Core.Random;
