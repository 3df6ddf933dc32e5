/*
 * Starts the platform's analytics as soon as its object awakes.
 */
namespace Quellmoor.Game;

public class AnalyticsStartup : Behaviour
{
    protected override void Awake() => World.Platform.Analytics.Initialize();
}
