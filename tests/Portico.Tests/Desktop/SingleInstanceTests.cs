/*
 * Checks that a data folder admits one running instance at a time and that a later start hands
 * over to it. Claim gives the first start an instance and a later one null, with handedOver
 * telling whether the running one was reached over the bus. Serve makes the first start answer;
 * until it is called, a second Claim on the same folder waits. Without a bus the second start
 * still ends, but hands nothing over.
 */
using Portico.Desktop.DBus;
using Portico.Platform;
using Portico.Platform.Logging;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>One Portico per data folder: the lock in the folder and the bus name, on a bus of the test's own.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly string _folder = Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), "portico-instance-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Creating a folder that exists does nothing, so repeated calls with one name give the same
    /// path.
    /// </summary>
    private string Data(string name) => Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;

    [Fact]
    public void The_usual_data_folder_owns_the_app_id_and_any_other_a_name_of_its_own_however_it_is_spelled()
    {
        Assert.Equal("cl.portico.Portico", SingleInstance.NameFor(PorticoPaths.DataHome));
        Assert.Equal("cl.portico.Portico", SingleInstance.NameFor(PorticoPaths.DataHome + "/"));
        var other = SingleInstance.NameFor(Data("uno"));
        // The hash is 16 hex digits and may begin with a number, which an element of a bus name
        // may not; the "Folder_" prefix prevents that.
        Assert.Matches("^cl\\.portico\\.Portico\\.Folder_[0-9a-f]{16}$", other);
        // "dos/../uno/" must resolve to "uno" before hashing. The folder "dos" does not exist yet
        // at this point.
        Assert.Equal(other, SingleInstance.NameFor(Path.Combine(_folder, "dos", "..", "uno") + "/"));
        Assert.NotEqual(other, SingleInstance.NameFor(Data("dos")));
    }

    [Fact]
    public async Task A_start_right_after_the_first_waits_for_its_name_passes_the_activation_on_and_ends_while_another_folder_runs()
    {
        using var bus = PrivateSessionBus.Start();
        var log = new MemoryDebugLog();
        // The first start has the folder, but does not own its bus name yet: it is still starting.
        using var first = SingleInstance.Claim(Data("uno"), log, out _, bus.Address);
        Assert.NotNull(first);

        var second = new MemoryDebugLog();
        var handedOver = false;
        // Claim blocks while it waits, so it runs on another thread. handedOver is written there
        // and read only after the task has been awaited.
        var secondStart = Task.Run(() => SingleInstance.Claim(Data("uno"), second, out handedOver, bus.Address));
        await Task.Delay(300);
        Assert.False(secondStart.IsCompleted);

        var activations = 0;
        // The callback may run on another thread, hence the interlocked count.
        first!.Serve(() => Interlocked.Increment(ref activations));
        // The time limit turns a hang into a failure. The count is read straight afterwards, so
        // the activation must have run before Claim returns.
        Assert.Null(await secondStart.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.True(handedOver);
        Assert.Equal(1, Volatile.Read(ref activations));
        Assert.Contains(second.Lines, l => l.Contains("its window is brought forward, and this start ends", StringComparison.Ordinal));

        // Another data folder is another Portico.
        using var other = SingleInstance.Claim(Data("dos"), new MemoryDebugLog(), out _, bus.Address);
        Assert.NotNull(other);

        // Once the first has ended, the folder is free again.
        first.Dispose();
        using var later = SingleInstance.Claim(Data("uno"), new MemoryDebugLog(), out _, bus.Address);
        Assert.NotNull(later);
    }

    [Fact]
    public void Without_a_session_bus_a_second_start_still_ends_and_says_it_could_not_bring_the_first_forward()
    {
        var nowhere = "unix:path=" + Path.Combine(_folder, "no-bus");
        using var first = SingleInstance.Claim(Data("uno"), new MemoryDebugLog(), out _, nowhere);
        Assert.NotNull(first);
        // Serve has to return normally even though no bus can be reached.
        first!.Serve(() => { });

        var log = new MemoryDebugLog();
        // The null result comes from the folder being taken, as no bus name can be asked for here.
        Assert.Null(SingleInstance.Claim(Data("uno"), log, out var handedOver, nowhere));
        Assert.False(handedOver);
        Assert.Contains(log.Lines, l => l.Contains("Another Portico runs with this data folder", StringComparison.Ordinal));
    }
}
