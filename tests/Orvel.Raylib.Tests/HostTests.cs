/*
 * Runs RaylibHost in this process with startup conditions that must fail, and checks the exit
 * status, the message on standard error and that no setup ran or engine stayed behind.
 */
using Orvel.Raylib;

namespace Orvel.Raylib.Tests;

public sealed class HostTests
{
    [Fact]
    public void Without_a_display_or_with_bad_flags_the_host_ends_with_a_status_instead_of_crashing()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var errors = new StringWriter();
        var stderr = Console.Error;
        bool setupRan = false;
        try
        {
            Console.SetError(errors);
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.Equal(1, RaylibHost.Run([], (_, _) => setupRan = true));
            Assert.Contains("xvfb-run", errors.ToString());
            // DISPLAY is still unset, so status 2 shows that flags are checked before the display.
            Assert.Equal(2, RaylibHost.Run(["--frames", "none"], (_, _) => setupRan = true));
            Assert.Contains("--frames", errors.ToString());
            Assert.False(setupRan);
            Assert.Null(Engine.CurrentOrNull);
        }
        finally
        {
            Console.SetError(stderr);
            // The variable belongs to the whole process, and the showcase tests read it later.
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
