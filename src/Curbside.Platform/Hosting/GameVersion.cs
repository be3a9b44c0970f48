using System.Reflection;

namespace Curbside.Platform.Hosting;

/// <summary>The one version string: the program's informational version, as the version option prints it.</summary>
public static class GameVersion
{
    private static string? _text;

    public static string Text => _text ??= Read();

    private static string Read()
    {
        var entry = Assembly.GetEntryAssembly();
        var v = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? entry?.GetName().Version?.ToString();
        return string.IsNullOrWhiteSpace(v) ? "dev" : v;
    }
}
