using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vorlane.Engine.Tests;

/// <summary>The tests run in the invariant culture, as the program does from its first line.</summary>
public static class TestCulture
{
    [ModuleInitializer]
    internal static void UseInvariantCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
