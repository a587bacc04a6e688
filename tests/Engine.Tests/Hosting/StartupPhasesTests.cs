using BoltBubbles.Engine.Hosting;
using Xunit;

namespace BoltBubbles.Engine.Tests.Hosting;

public class StartupPhasesTests
{
    [Fact]
    public void TheProcessAgeReadFromProcMatchesTheProcessClass()
    {
        if (!OperatingSystem.IsLinux())
            return;
        double? fromProc = StartupPhases.LinuxProcessAge();
        double fromClass = StartupPhases.ProcessAge();
        Assert.NotNull(fromProc);
        // Both count from the same start tick (10 ms apart at most) and were read a moment apart.
        Assert.InRange(fromProc!.Value - fromClass, -25, 25);
        Assert.True(fromClass > 0);
    }
}
