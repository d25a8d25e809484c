using System.Reflection;

namespace Broadside.Desktop.Windowing;

/// <summary>The program's name and version as the build stamped them.</summary>
public static class AppInfo
{
    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppInfo).Assembly.GetName().Version?.ToString() ?? "0";
}
