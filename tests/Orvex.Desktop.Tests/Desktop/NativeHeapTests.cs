using Orvex.Desktop;
using Xunit;

namespace Orvex.Desktop.Tests.Desktop;

[Collection(ProcessEnvironmentCollection.Name)]
public class NativeHeapTests
{
    [Fact]
    public void The_heap_settings_apply_on_glibc_and_leave_the_users_own_alone()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/lib/x86_64-linux-gnu/libc.so.6") && !File.Exists("/lib64/libc.so.6"))
            return;
        Assert.True(NativeHeap.KeepFreedMemory());

        var before = Environment.GetEnvironmentVariable("GLIBC_TUNABLES");
        try
        {
            Environment.SetEnvironmentVariable("GLIBC_TUNABLES", "glibc.malloc.trim_threshold=1048576");
            Assert.False(NativeHeap.KeepFreedMemory());
        }
        finally
        {
            // The variable belongs to the whole process, so its earlier value goes back even when
            // the assertion throws.
            Environment.SetEnvironmentVariable("GLIBC_TUNABLES", before);
        }
    }
}
