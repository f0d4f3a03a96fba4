using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The kept last-known-good set on disk, by itself.</summary>
public class LastGoodSetTests
{
    [Fact]
    public void A_marker_that_cannot_be_read_keeps_the_last_known_good_set_and_the_next_launch_restores_it()
    {
        using var f = new Framework();
        using var temp = new TempFolder("lastgood");
        var data = temp.Path + "/";
        var kept = LastGoodSet.Folder(data);
        Directory.CreateDirectory(kept);
        File.WriteAllText(data + ResManifest.FileName, "the pending set's");
        File.WriteAllText(data + ResVersionFile.FileName, ResVersionFile.Format("1.0.0", 1002));
        File.WriteAllText(kept + ResManifest.FileName, "the last-known-good set's");
        File.WriteAllText(kept + ResVersionFile.FileName, ResVersionFile.Format("1.0.0", 1001));
        // Something in the marker's place that does not read as a file (as a marker locked by a scanner).
        Directory.CreateDirectory(kept + LastGoodSet.MarkerName);

        Assert.Equal(new PendingSet(-1, "", 1001), LastGoodSet.ReadPending(data));
        // A further commit keeps the kept set, not the set in force (its own marker then cannot be written either).
        Record.Exception(() => LastGoodSet.Keep(data, 1003, "a newer set's", [], (_, _) => { }));
        Assert.Equal("the last-known-good set's", File.ReadAllText(kept + ResManifest.FileName));

        Assert.Equal(LastGoodSet.Recovery.Restored, LastGoodSet.Recover(data, (_, _) => { }));
        Assert.Equal("the last-known-good set's", File.ReadAllText(data + ResManifest.FileName));
        Assert.Equal(1001, ResVersionFile.Read(data));
        Assert.Empty(Directory.EnumerateFileSystemEntries(kept));
    }
}
