/*
 * Runs CVersionManager.ReinstallCheck on a simulated platform whose folders lie in a temporary
 * directory. Each test prepares folders on disk, lets Phone.Run store a preference and step the
 * routine, then looks at which folders survive and what the preference holds. The preference
 * carries the data folder of the last launch, and its difference from the current one is what
 * reveals an upgrade.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The reinstall check: on a phone, the previous application version's data folder goes, nothing else.</summary>
public class ReinstallCheckTests
{
    private sealed class Phone : IDisposable
    {
        public readonly Framework F = new();
        private readonly TempFolder m_root = new("reinstall");
        public string Root => m_root.Path;

        public Phone(RuntimePlatform kind = RuntimePlatform.Android)
        {
            F.Engine.Platform.Kind = kind;
            F.Engine.Platform.DataRoot = Root + "/data";
            F.Engine.Platform.PersistentFolder = Root + "/persistent";
            F.Engine.Platform.Version = "1.0.3";
        }

        /// <summary>
        /// Data folder expected for a version, with its trailing slash. The theory rows below spell
        /// the lower-cased application name out by hand, so they must change along with
        /// AppConst.AppName.
        /// </summary>
        public string Folder(string version) => Root + "/persistent/" + AppConst.AppName.ToLowerInvariant() + "/" + version + "/";

        /// <summary>
        /// Simulates one launch; null leaves the preference unset, as on a first start.
        /// </summary>
        public void Run(string? stored)
        {
            if (stored is not null) Prefs.SetString(CVersionManager.APPLICATION_RESDIR_KEY, stored);
            // Saving before the check clears the dirty flag, so a dirty flag afterwards can only
            // come from the check itself.
            Prefs.Save();
            var go = new SceneObject("Probe");
            var host = go.AddComponent<Host>();
            host.StartRoutine(CVersionManager.ReinstallCheck());
            F.Step(3);
        }

        public void Dispose()
        {
            F.Dispose();
            m_root.Dispose();
        }
    }

    /// <summary>
    /// Empty on purpose: the routine needs some behaviour to run on.
    /// </summary>
    private sealed class Host : Behaviour;

    [Fact]
    public void The_first_launch_ever_deletes_nothing_and_stores_the_data_folder()
    {
        using var p = new Phone();
        // An older folder is present but no preference names it, so it must stay.
        Directory.CreateDirectory(p.Folder("1.0.2"));
        p.Run(null);
        Assert.True(Directory.Exists(p.Folder("1.0.2")));
        Assert.Equal(Util.DataPath, Prefs.GetString(CVersionManager.APPLICATION_RESDIR_KEY));
        // Also proves that the Folder helper builds the same path as the code under test.
        Assert.Equal(p.Folder("1.0.3"), Util.DataPath);
    }

    [Fact]
    public void A_second_launch_of_the_same_version_changes_nothing()
    {
        using var p = new Phone();
        p.Run(p.Folder("1.0.3"));
        Assert.False(p.F.Engine.Prefs.IsDirty);
        Assert.Equal(p.Folder("1.0.3"), Prefs.GetString(CVersionManager.APPLICATION_RESDIR_KEY));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_an_upgrade_the_previous_version_folder_is_deleted_when_it_exists(bool exists)
    {
        using var p = new Phone();
        if (exists)
        {
            // A file in a subfolder means the deletion has to be recursive.
            Directory.CreateDirectory(p.Folder("1.0.2") + "Asset");
            File.WriteAllText(p.Folder("1.0.2") + "Asset/x.bin", "x");
        }
        p.Run(p.Folder("1.0.2"));
        // When the folder was absent this holds anyway; that row shows that a missing folder does
        // not stop the preference from moving on to 1.0.3.
        Assert.False(Directory.Exists(p.Folder("1.0.2")));
        Assert.Equal(p.Folder("1.0.3"), Prefs.GetString(CVersionManager.APPLICATION_RESDIR_KEY));
    }

    /// <summary>
    /// In order: a folder outside the persistent one, the persistent folder itself, a folder inside
    /// the current version, the current version spelled with "..", and the parent of the version
    /// folders. Deleting any of these would take data that is not an old version's.
    /// </summary>
    [Theory]
    [InlineData("/precious/")]
    [InlineData("/persistent/")]
    [InlineData("/persistent/tallowmere/1.0.3/Asset/")]
    [InlineData("/persistent/tallowmere/1.0.3/../1.0.3/")]
    [InlineData("/persistent/tallowmere/")]
    public void A_stored_folder_that_is_not_another_version_beside_this_one_is_left_alone(string relative)
    {
        using var p = new Phone();
        var stored = p.Root + relative;
        Directory.CreateDirectory(stored);
        File.WriteAllText(stored + "keep.txt", "keep");
        Directory.CreateDirectory(p.Folder("1.0.3"));
        p.Run(stored);
        Assert.True(File.Exists(stored + "keep.txt"));
        // The odd value is still replaced, so the next launch starts from a correct one.
        Assert.Equal(p.Folder("1.0.3"), Prefs.GetString(CVersionManager.APPLICATION_RESDIR_KEY));
    }

    [Fact]
    public void Desktop_platforms_never_touch_the_preference()
    {
        // The stored folder exists and differs from the data folder, yet on desktop neither it nor
        // the preference changes.
        using var p = new Phone(RuntimePlatform.DesktopPlayer);
        Directory.CreateDirectory(p.Root + "/elsewhere");
        p.Run(p.Root + "/elsewhere");
        Assert.True(Directory.Exists(p.Root + "/elsewhere"));
        Assert.Equal(p.Root + "/elsewhere", Prefs.GetString(CVersionManager.APPLICATION_RESDIR_KEY));
    }
}
