namespace Quellmoor.Engine;
