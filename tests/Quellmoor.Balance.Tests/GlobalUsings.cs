// The engine's namespaces, one a folder.
global using Quellmoor.Engine.Audio;
global using Quellmoor.Engine.Core;
global using Quellmoor.Engine.Hosting;
global using Quellmoor.Engine.Net;
global using Quellmoor.Engine.Physics;
global using Quellmoor.Engine.Platform;
global using Quellmoor.Engine.Rendering;
global using Quellmoor.Engine.Storage;
global using Quellmoor.Engine.UI;
