using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vorlane.Game.Tests;

/// <summary>
/// The tests run in the invariant culture, as the program does from its first line; the machine's own culture is
/// kept so a test can check that a run under another locale really had one.
/// </summary>
public static class TestCulture
{
    public static string MachineCulture { get; private set; } = "";

    [ModuleInitializer]
    internal static void UseInvariantCulture()
    {
        MachineCulture = CultureInfo.CurrentCulture.Name;
        vorlane.app.Program.UseInvariantCulture();
    }
}
