namespace Quellmoor.Game;
