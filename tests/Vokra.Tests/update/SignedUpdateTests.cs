/*
 * Drives the whole update, from launch to init, against a CDN folder served over HTTP whose
 * publication is signed with a test key. Each test signs the folder through SignedRoad, damages or
 * replaces something, launches, and then judges by the controller's verdict, the log, the
 * requested paths and the files in the data folder. The request list matters most: it shows
 * whether assets were fetched and how often the three publication files were read. Changes to the
 * CDN or the data folder have to be made before the launch they are meant for.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The update road with a public key configured: signed publications install, the rest is refused before any download.</summary>
public class SignedUpdateTests
{
    private static readonly ECDsa s_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly ECDsa s_other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>A road whose CDN publication is signed now by <see cref="s_key"/>, with its public key and a one-hour freeze allowance deployed.</summary>
    private static UpdateRoad SignedRoad(bool configureKey = true)
    {
        var road = new UpdateRoad();
        Signing.SignFolder(road.CdnFolder, s_key, DateTimeOffset.UtcNow);
        if (configureKey)
            road.ExtraSettings = $"\"UpdatePublicKey\": {JsonSerializer.Serialize(s_key.ExportSubjectPublicKeyInfoPem())}, \"UpdateFreezeHours\": 1";
        road.Serve();
        return road;
    }

    /// <summary>
    /// Resources are requested below /Asset/, so a single such path proves that a download began.
    /// </summary>
    private static bool Downloaded(UpdateRoad road) => road.RequestPaths().Any(p => p.StartsWith("/Asset/", StringComparison.Ordinal));

    [Fact]
    public void A_signed_update_installs_and_keeps_its_signature_and_once_confirmed_a_later_rollback_is_refused()
    {
        using var road = SignedRoad();
        var ctrl = road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        Assert.Equal(TrustOutcome.Trusted, ctrl.TrustVerdict!.Outcome);
        // The accepted signature is stored beside the resources, where a later launch finds the
        // signing time for its freeze rule.
        Assert.Equal(File.ReadAllText(road.CdnFolder + "/files.sig"), File.ReadAllText(road.DataPath + "files.sig"));
        // files.txt is read once, for the check; the download plans from that very text.
        Assert.Single(road.RequestPaths(), p => p == "/files.txt");

        // The CDN goes back to the installed-before publication, properly signed. While the new set is pending (its
        // launch has not reached the login scene yet) that is the last-known-good one: accepted, nothing to download.
        File.Copy(RoadPublications.OldFolder + "/files.txt", road.CdnFolder + "/files.txt", overwrite: true);
        File.Copy(RoadPublications.OldFolder + "/version.json", road.CdnFolder + "/version.json", overwrite: true);
        // Signed a minute later than the installed publication, so the freeze rule cannot be what
        // refuses it; only the version number is older.
        Signing.SignFolder(road.CdnFolder, s_key, DateTimeOffset.UtcNow.AddMinutes(1));
        ctrl = road.Relaunch();
        road.RunToInit();
        Assert.Equal(TrustOutcome.Trusted, ctrl.TrustVerdict!.Outcome);
        // The newer set stays pending although the older publication was accepted.
        Assert.Equal(RoadPublications.Newer, ctrl.PendingSet?.Version);
        Assert.False(Downloaded(road));

        // Once confirmed, it is a rollback, refused.
        ctrl.ConfirmLaunch();
        // From here the newer version is the one to compare with, so the same CDN content that was
        // just accepted is refused at the next launch.
        Assert.Null(ctrl.PendingSet);
        ctrl = road.Relaunch();
        road.RunToInit();

        Assert.Equal(TrustOutcome.Rollback, ctrl.TrustVerdict!.Outcome);
        Assert.False(Downloaded(road));
        // The refusal leaves the installed version number as it was.
        Assert.Equal(RoadPublications.Newer, ResVersionFile.Read(road.DataPath));
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains($"resource version {RoadPublications.Installed} is lower than the installed {RoadPublications.Newer} (rollback)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name selects how the test tampers with the road; the text is a fragment of the one
    /// refusal line.
    /// </summary>
    public static TheoryData<string, TrustOutcome, string> Refusals => new()
    {
        { "missing", TrustOutcome.Missing, "has no files.sig" },
        { "malformed", TrustOutcome.Malformed, "files.sig is malformed" },
        { "files-txt-changed", TrustOutcome.Wrong, "is not a valid signature of its files.txt and version.json by the configured key" },
        { "version-json-changed", TrustOutcome.Wrong, "by the configured key" },
        { "other-key", TrustOutcome.Wrong, "it names key" },
        { "rollback", TrustOutcome.Rollback, "(rollback)" },
        { "freeze", TrustOutcome.Freeze, "more than 1 hours before the installed one" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_publication_that_is_not_soundly_signed_is_refused_before_any_download(string tamper, TrustOutcome expected, string logged)
    {
        using var road = SignedRoad();
        var cdn = road.CdnFolder;
        switch (tamper)
        {
            case "missing": File.Delete(cdn + "/files.sig"); break;
            // Only a first line, without the rest of the signature text.
            case "malformed": File.WriteAllText(cdn + "/files.sig", "ORVELSIG 1\n"); break;
            case "files-txt-changed":
                // Two records swapped, and version.json naming them: a manifest the download would take, only the signature tells.
                var lines = File.ReadAllText(cdn + "/files.txt").Split('\n');
                (lines[0], lines[1]) = (lines[1], lines[0]);
                File.WriteAllText(cdn + "/files.txt", string.Join('\n', lines));
                UpdateRoad.Tie(cdn);
                break;
            case "version-json-changed":
                var version = File.ReadAllText(cdn + "/version.json");
                // If the template changed, Replace would do nothing and the case would test an
                // intact publication; this stops it first.
                Assert.Contains("\"ip\": \"\"", version);
                File.WriteAllText(cdn + "/version.json", version.Replace("\"ip\": \"\"", "\"ip\": \"203.0.113.9\""));
                break;
            // Signing again replaces files.sig with a correct signature by a key that is not the
            // deployed one.
            case "other-key": Signing.SignFolder(cdn, s_other, DateTimeOffset.UtcNow); break;
            case "rollback":
                Directory.CreateDirectory(road.DataPath);
                // The CDN offers Newer, so an installed version one higher turns it into a
                // rollback.
                Assert.True(ResVersionFile.Write(road.DataPath, EnginePlatform.AppVersion, RoadPublications.Newer + 1));
                break;
            case "freeze":
                // The installed publication was signed two hours after the CDN's; one hour is allowed.
                var installed = road.Root + "/installed-publication";
                Directory.CreateDirectory(installed);
                foreach (var name in new[] { "files.txt", "version.json" }) File.Copy(road.Package + "/" + name, installed + "/" + name);
                // The package's two files serve only to get a valid signature dated two hours
                // ahead; just its files.sig goes into the data folder below.
                Signing.SignFolder(installed, s_key, DateTimeOffset.UtcNow.AddHours(2));
                Directory.CreateDirectory(road.DataPath);
                File.Copy(installed + "/files.sig", road.DataPath + "files.sig");
                break;
        }
        // Read before the launch, as the content the data folder's manifest must have after the
        // refusal.
        var installedManifest = File.ReadAllText(road.Package + "/files.txt");
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.True(ctrl.PublicationRefused);
        Assert.Equal(expected, ctrl.TrustVerdict!.Outcome);
        Assert.False(Downloaded(road));
        Assert.Equal(installedManifest, File.ReadAllText(road.DataPath + "files.txt"));
        // Repeated reads log lines of their own, but the refusal itself must appear once.
        var line = Assert.Single(road.F.Lines(LogKind.Error), l => l.StartsWith("Update refused: ", StringComparison.Ordinal));
        Assert.Contains(logged, line);
        Assert.Contains(road.States, s => s.State == EVersionState.ShowTips && s.Info == PublicationTrust.RefusedTip);
        Assert.Equal(EVersionState.PackageUpdateSuccess, road.States.Last().State); // the game starts on what is installed
        // The refused version.json's switches are not taken.
        Assert.Equal("", ctrl.m_ip);
    }

    [Theory]
    [InlineData("files.sig")]
    [InlineData("files.txt")]
    [InlineData("version.json")]
    public void One_damaged_answer_is_read_again_with_the_rest_of_the_publication_and_the_update_installs(string name)
    {
        // Unlike the refusals above, the damage here is temporary: the file is spoiled for its
        // first read and restored for the next.
        using var road = SignedRoad();
        var path = road.CdnFolder + "/" + name;
        var good = File.ReadAllBytes(path);
        // Only the files.txt arm uses the swapped lines: the records are all there, just in
        // another order.
        var lines = File.ReadAllText(path).Split('\n');
        (lines[0], lines[1]) = (lines[1], lines[0]);
        // Damage that still reads as its kind of file, so only the signature can tell.
        byte[] damaged = name switch
        {
            "files.sig" => good[..(good.Length / 2)],
            "files.txt" => System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines)),
            _ => System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(path).Replace("\"ip\": \"\"", "\"ip\": \"203.0.113.9\"")),
        };
        // Guards against a replacement that found nothing, which would leave no damage to recover
        // from.
        Assert.NotEqual(good, damaged);
        File.WriteAllBytes(path, damaged);
        var ctrl = road.Launch();
        // Waits until the damaged file has been requested before the good bytes go back; restoring
        // it earlier would let the first read succeed and no retry would be seen.
        road.StepUntil(() => road.RequestPaths().Contains("/" + name));
        File.WriteAllBytes(path, good);
        road.RunToInit();

        road.AssertUpdated();
        Assert.Equal(TrustOutcome.Trusted, ctrl.TrustVerdict!.Outcome);
        Assert.DoesNotContain(road.F.Lines(LogKind.Error), l => l.StartsWith("Update refused: ", StringComparison.Ordinal));
        // The two kinds of retry differ in level and limit: a files.txt that version.json does not
        // name is a warning with up to 4 rereads, while a failed signature is an error counted out
        // of 3.
        Assert.Single(road.F.Lines(name == "files.txt" ? LogKind.Warning : LogKind.Error),
            l => l.Contains(name == "files.txt" ? "files.txt is not the one its version.json names yet; reading it again (1/4)" : "reading the three again (1/3)", StringComparison.Ordinal));
        // A files.txt other than the one version.json names is read again alone; the rest takes all three again.
        if (name == "files.txt") Assert.Equal(["/version.json", "/files.txt", "/files.txt", "/files.sig"], road.RequestPaths().Where(p => !p.StartsWith("/Asset/", StringComparison.Ordinal)));
        else Assert.Equal(["/version.json", "/files.txt", "/files.sig", "/version.json", "/files.txt", "/files.sig"],
            road.RequestPaths().Where(p => !p.StartsWith("/Asset/", StringComparison.Ordinal)));
        Assert.Equal("", ctrl.m_ip); // the switches are those of the signed version.json
    }

    [Fact]
    public void A_signature_that_never_holds_is_refused_after_three_reads_and_the_installed_resources_start()
    {
        using var road = SignedRoad();
        // Cut to 40 bytes and never restored, so every read finds the same malformed text.
        File.WriteAllBytes(road.CdnFolder + "/files.sig", File.ReadAllBytes(road.CdnFolder + "/files.sig")[..40]);
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.Equal(TrustOutcome.Malformed, ctrl.TrustVerdict!.Outcome);
        Assert.Equal(3, road.RequestPaths().Count(p => p == "/files.sig"));
        // Three reads make two announcements of another try; the third failure gives the refusal
        // instead.
        Assert.Equal(2, road.F.Lines(LogKind.Error).Count(l => l.Contains("reading the three again", StringComparison.Ordinal)));
        Assert.Single(road.F.Lines(LogKind.Error), l => l.StartsWith("Update refused: ", StringComparison.Ordinal));
        Assert.False(Downloaded(road));
        // The refusal does not block the start: the last state is the same success as after an
        // update.
        Assert.Equal(EVersionState.PackageUpdateSuccess, road.States.Last().State);
    }

    [Fact]
    public void Without_a_key_the_signature_is_never_read_and_unsigned_updates_are_logged_once()
    {
        using var road = SignedRoad(configureKey: false);
        var ctrl = road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        // Unsigned counts as accepted, so the update installs just as a trusted one does.
        Assert.Equal(TrustOutcome.Unsigned, ctrl.TrustVerdict!.Outcome);
        Assert.DoesNotContain("/files.sig", road.RequestPaths());
        Assert.Single(road.F.Lines(LogKind.Warning), l => l.Contains("Updates are unsigned", StringComparison.Ordinal));
        // No signature was fetched, so none is stored for a later freeze check.
        Assert.False(File.Exists(road.DataPath + "files.sig"));
    }
}
