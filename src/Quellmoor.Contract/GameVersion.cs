using System.Reflection;

namespace Quellmoor.Contract;

/// <summary>The version the game and its service were built as (Directory.Build.props), e.g. "1.0.0".</summary>
public static class GameVersion
{
    public static readonly string Current =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>The response header on every answer of the service that names its version.</summary>
    public const string Header = "Quellmoor-Version";

    /// <summary>What --version prints and the log's first line begins with.</summary>
    public static string Banner => "Quellmoor " + Current;
}
