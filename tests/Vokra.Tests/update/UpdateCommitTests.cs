/*
 * Drives updates through a RoadController, interrupts them at chosen points, and checks what is
 * left on disk and what the next launch makes of it. A typical test creates an UpdateRoad, calls
 * Serve, prepares files in the data folder, then calls Launch with settings such as KillAt or
 * FreeBytes and steps frames until a state, a log line or the entry is seen. Relaunch then
 * continues on the same data folder, so only what was on disk carries over. PendingUpdate gives
 * the rollback and confirmation tests a committed but unconfirmed set. The last class checks
 * CopyFolder alone, on temporary folders.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The commit: killed before each of its steps, a new launch converges on the CDN publication.</summary>
public class UpdateCommitTests
{
    /// <summary>
    /// Each pair is the step to be killed before and which occurrence of it, counted from 0.
    /// MoveFile repeats within one commit, so { MoveFile, 2 } lets two moves happen and stops
    /// before the third.
    /// </summary>
    public static TheoryData<UpdateCommitStep, int> Steps => new()
    {
        { UpdateCommitStep.KeepLastGood, 0 },
        { UpdateCommitStep.MarkPending, 0 },
        { UpdateCommitStep.MoveFile, 0 },
        { UpdateCommitStep.MoveFile, 2 },
        { UpdateCommitStep.WriteManifest, 0 },
        { UpdateCommitStep.WriteVersion, 0 },
        { UpdateCommitStep.RemoveUnnamed, 0 },
        { UpdateCommitStep.ClearStaging, 0 },
    };

    /// <summary>
    /// The first launch dies at the given step and the second has no KillAt, so whatever the second
    /// reaches comes from the files the first one left on disk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_commit_killed_before_a_step_converges_on_the_next_launch(UpdateCommitStep step, int index)
    {
        using var road = new UpdateRoad();
        // The CDN has to be served before Launch, which starts asking for the publication.
        road.Serve();
        // A file of the game logic's own, named by no manifest, and a stored file of the installed set (put there by an
        // earlier update) that the new manifest no longer names.
        var logicFile = road.DataPath + "Asset/Logic/cache.bin";
        Directory.CreateDirectory(Path.GetDirectoryName(logicFile)!);
        File.WriteAllText(logicFile, "the game logic's");
        // Records are compared by their first field, the stored name. First throws if the new
        // publication still names every old file, so the two publications must differ by at least
        // one dropped name.
        var newNames = UpdateRoad.Records(RoadPublications.NewFolder).Select(r => r[0]).ToHashSet();
        var gone = UpdateRoad.Records(RoadPublications.OldFolder).First(r => !newNames.Contains(r[0]));
        var goneFile = road.DataPath + CVersionManager.RecordFilePath(gone);
        Directory.CreateDirectory(Path.GetDirectoryName(goneFile)!);
        // The copy does not overwrite, so the data folder must not hold this file yet. It has to
        // be there before the launch for the commit to have something to set aside.
        File.Copy(road.Package + "/" + CVersionManager.RecordFilePath(gone), goneFile);
        road.Launch(c => c.KillAt = (step, index));
        road.StepUntil(() => road.F.Log.ToArray().Any(l => l.Text.Contains("killed before", StringComparison.Ordinal)));
        Assert.False(road.Ctrl!.Entered);
        // The comparison relies on the declaration order of UpdateCommitStep. The kill comes
        // before its step, so even with WriteManifest itself the old files.txt must still be in
        // force; from WriteVersion on it has been replaced.
        if (step <= UpdateCommitStep.WriteManifest)
            Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));

        var ctrl = road.Relaunch();
        road.RunToInit();

        road.AssertUpdated();
        // Reaching the new version does not settle it: the set stays pending until ConfirmLaunch
        // is called below, and until then it can be rolled back.
        Assert.Equal(RoadPublications.Newer, ctrl.PendingSet?.Version);
        // Everything was verified on disk already: the new launch fetches no resource file again.
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        // Each file found in place counts as a finished one, with its count line.
        int n = UpdateRoad.ChangedRecords().Count;
        // With n = 3 a launch that still has to commit logs "1/3", "2/3" and "3/3" although it
        // downloads nothing. If the kill came after the manifest was written, the new files.txt
        // already matches the CDN, no file counts as changed, and no such line is expected.
        var counts = road.F.Lines(LogKind.Log).Where(l => l.EndsWith("/" + n, StringComparison.Ordinal));
        Assert.Equal(step <= UpdateCommitStep.WriteManifest ? Enumerable.Range(1, n).Select(i => $"{i}/{n}") : [], counts);
        // Until the new set is confirmed the installed file it no longer names is kept aside; then it goes.
        Assert.False(File.Exists(goneFile));
        // The kept file has the same relative path under the last-good folder as it had under the
        // data folder, which is what lets a rollback put it back.
        Assert.True(File.Exists(LastGoodSet.Folder(road.DataPath) + CVersionManager.RecordFilePath(gone)));
        ctrl.ConfirmLaunch();
        Assert.Null(ctrl.PendingSet);
        // Enumerating a folder that does not exist throws, so this asks for the last-good folder
        // to be present and empty, not removed.
        Assert.Empty(Directory.EnumerateFileSystemEntries(LastGoodSet.Folder(road.DataPath)));
        // The clean-up may only remove what a manifest once named. A file that no manifest knows
        // has to outlive the commit, the kill, the second launch and the confirmation.
        Assert.Equal("the game logic's", File.ReadAllText(logicFile));
    }

    /// <summary>
    /// Here the data folder has no Asset folder at all, so a staged folder can be moved in one go
    /// instead of file by file. The kills check that such a move is also recovered from.
    /// </summary>
    [Theory]
    [InlineData(UpdateCommitStep.MoveFile, 0)]
    [InlineData(UpdateCommitStep.MoveFile, 1)]
    [InlineData(UpdateCommitStep.WriteManifest, 0)]
    [InlineData(UpdateCommitStep.ClearStaging, 0)]
    public void A_first_download_into_a_folder_the_data_folder_lacks_is_moved_whole_and_a_kill_at_any_step_converges(UpdateCommitStep step, int index)
    {
        using var road = new UpdateRoad();
        road.Serve();
        // A precondition of the case: with an Asset folder already there, the moves would not take
        // the path this test is about.
        Assert.False(Directory.Exists(road.DataPath + "Asset"));
        road.Launch(c => c.KillAt = (step, index));
        road.StepUntil(() => road.F.Log.ToArray().Any(l => l.Text.Contains("killed before", StringComparison.Ordinal)));
        // Killed before the first move nothing is in place; one move in, a whole folder moved with more than one file.
        var changed = UpdateRoad.ChangedRecords();
        // Counts the changed records whose file has reached its final path at the moment of the
        // kill, before the relaunch alters anything.
        int inPlace = changed.Count(r => File.Exists(road.DataPath + CVersionManager.RecordFilePath(r)));
        // For { MoveFile, 1 } exactly one move has been made. Moving single files would leave 1
        // file in place, below the lower bound of index + 1 = 2, so the check passes only if that
        // one move carried several files.
        if (step == UpdateCommitStep.MoveFile && index == 0) Assert.Equal(0, inPlace);
        else if (step == UpdateCommitStep.MoveFile) Assert.InRange(inPlace, index + 1, changed.Count);
        else Assert.Equal(changed.Count, inPlace);

        road.Relaunch();
        road.RunToInit();

        road.AssertUpdated();
        // The first launch did fetch these files, so the paths read here must be those of the
        // relaunch alone: it works from what was staged or already moved.
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        // The staging folder itself must still exist, as enumerating a missing one throws; only
        // its contents are to be gone.
        Assert.Empty(Directory.EnumerateFileSystemEntries(road.DataPath + "DirVersion"));
    }

    [Fact]
    public void A_stray_file_in_a_new_staged_folder_is_never_moved_into_the_data_folder()
    {
        using var road = new UpdateRoad();
        road.Serve();
        // The stray file lies inside the staged Asset folder, while the data folder has none yet.
        // Moving that folder whole as it stands would carry the stray file along.
        var stray = road.DataPath + "DirVersion/Asset/stray.bin";
        Directory.CreateDirectory(Path.GetDirectoryName(stray)!);
        File.WriteAllText(stray, "not planned");
        road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        Assert.False(File.Exists(road.DataPath + "Asset/stray.bin"));
    }

    /// <summary>An update of <paramref name="road"/>, committed and pending, with a stored file of the installed set in the data folder that it no longer names.</summary>
    private static (RoadController Ctrl, string GoneFile) PendingUpdate(UpdateRoad road)
    {
        road.Serve();
        var newNames = UpdateRoad.Records(RoadPublications.NewFolder).Select(r => r[0]).ToHashSet();
        var gone = UpdateRoad.Records(RoadPublications.OldFolder).First(r => !newNames.Contains(r[0]));
        var goneFile = road.DataPath + CVersionManager.RecordFilePath(gone);
        Directory.CreateDirectory(Path.GetDirectoryName(goneFile)!);
        File.Copy(road.Package + "/" + CVersionManager.RecordFilePath(gone), goneFile);
        // Launched without KillAt, so the commit runs to its end. Callers set KillAt on the
        // returned controller afterwards, and it then acts only on the rollback or the
        // confirmation.
        var ctrl = road.Launch();
        road.RunToInit();
        road.AssertUpdated();
        Assert.NotNull(ctrl.PendingSet);
        return (ctrl, goneFile);
    }

    /// <summary>
    /// The steps of a rollback, each used with index 0. RememberBad is the one the test treats
    /// apart: killed before it, nothing on disk yet says that the publication failed.
    /// </summary>
    public static TheoryData<UpdateCommitStep> RollBackSteps => new()
    {
        UpdateCommitStep.RememberBad, UpdateCommitStep.RestoreFiles, UpdateCommitStep.RestoreVersion, UpdateCommitStep.RestoreManifest,
        UpdateCommitStep.TakeOutAdded, UpdateCommitStep.DropLastGood,
    };

    [Theory]
    [MemberData(nameof(RollBackSteps))]
    public void A_rollback_killed_before_a_step_converges_on_the_installed_set_and_its_publication_stays_refused(UpdateCommitStep step)
    {
        using var road = new UpdateRoad();
        var (ctrl, goneFile) = PendingUpdate(road);
        ctrl.KillAt = (step, 0);
        // True means only that the rollback was accepted. The kill happens in a later frame, which
        // is why the log is watched for it instead of an exception being expected here.
        Assert.True(ctrl.TryRollBack("a failure of the test"));
        road.StepUntil(() => road.F.Log.ToArray().Any(l => l.Text.Contains("killed before", StringComparison.Ordinal)));

        ctrl = road.Relaunch();
        road.RunToInit();
        if (step == UpdateCommitStep.RememberBad)
        {
            // Killed before the publication was remembered: it is still pending and its next failure rolls it back.
            Assert.NotNull(ctrl.PendingSet);
            // The relaunched controller has no KillAt, so this second rollback runs through, and
            // RollBacks reaches 1 on the new controller.
            Assert.True(ctrl.TryRollBack("a failure of the test"));
            road.StepUntil(() => ctrl.RollBacks == 1);
        }
        else Assert.Contains(road.F.Lines(LogKind.Error), l => l.StartsWith($"Resource version {RoadPublications.Newer} (files.txt ", StringComparison.Ordinal) && l.Contains("failed before; rolled back", StringComparison.Ordinal));

        // Both ways must end alike: nothing pending, the installed manifest and version in force,
        // and the dropped file back in its place.
        Assert.Null(ctrl.PendingSet);
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
        Assert.True(File.Exists(goneFile));
        // The restored file must be the only one under Asset, so every file the update added has
        // been taken out again. Separators are made alike first, because goneFile is built with
        // '/' and the enumeration may return '\\' on Windows.
        Assert.Equal([goneFile], Directory.EnumerateFiles(road.DataPath + "Asset", "*", SearchOption.AllDirectories).Select(f => f.Replace('\\', '/')));
        Assert.Empty(Directory.EnumerateFileSystemEntries(LastGoodSet.Folder(road.DataPath)));
        // A remembered publication is refused by the relaunch before any resource file is
        // requested. In the RememberBad case the relaunch still accepted it, and the rollback came
        // only afterwards, so there was no refusal to look for.
        if (step != UpdateCommitStep.RememberBad)
        {
            Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("failed on this device before", StringComparison.Ordinal));
            Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_slow_first_launch_times_out_on_real_time_too_and_its_publication_is_remembered_only_after_a_second_time_out()
    {
        using var road = new UpdateRoad();
        var (ctrl, _) = PendingUpdate(road);
        // Taken now because the pending set is gone after the rollback, while IsBad needs both the
        // version and the manifest hash.
        var hash = ctrl.PendingSet!.ManifestHash;
        ctrl.LoginTimeoutFrames = 10;
        // The watch gives up only when both limits are passed, the frames set here and 60 s. The
        // loop below makes 2400 steps of 1/480 s: far more than 10 frames, but only 5 s, so no
        // rollback may follow.
        ctrl.WatchLaunch();
        // Many frames in a few seconds (a fast display) are not a time-out.
        for (int i = 0; i < 2400; i++) road.F.Engine.Step(1.0 / 480);
        Assert.Equal(0, ctrl.RollBacks);
        road.StepUntil(() => ctrl.RollBacks == 1);
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("within 10 frames and 60 s", StringComparison.Ordinal) && l.Contains("is tried again on the next launch", StringComparison.Ordinal));
        // One time-out may just mean a slow device, so the set is rolled back without being
        // marked. A failure reported through TryRollBack, as in the rollback test above, is
        // remembered at once.
        Assert.False(LastGoodSet.IsBad(road.DataPath, RoadPublications.Newer, hash));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));

        // The next launch installs it again from the files it kept staged; a second time-out remembers it.
        ctrl = road.Relaunch(c => c.LoginTimeoutFrames = 10);
        // The version is installed a second time without a request for a resource file, so the
        // first rollback must have kept the verified files on disk.
        road.RunToInit();
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        Assert.Equal(RoadPublications.Newer, ctrl.PendingSet?.Version);
        ctrl.WatchLaunch();
        road.StepUntil(() => ctrl.RollBacks == 1);
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("is remembered as bad and is not installed again", StringComparison.Ordinal));
        Assert.True(LastGoodSet.IsBad(road.DataPath, RoadPublications.Newer, hash));
    }

    /// <summary>
    /// The two steps lie on either side of the decision: before Confirm the set is still pending
    /// after the crash, before DropLastGood it is already confirmed and only the clean-up is left.
    /// </summary>
    [Theory]
    [InlineData(UpdateCommitStep.Confirm)]
    [InlineData(UpdateCommitStep.DropLastGood)]
    public void A_confirmation_killed_before_a_step_leaves_the_new_set_in_force_and_the_next_launch_finishes_it(UpdateCommitStep step)
    {
        using var road = new UpdateRoad();
        var (ctrl, goneFile) = PendingUpdate(road);
        ctrl.KillAt = (step, 0);
        // Unlike a rollback, the confirmation does its work inside the call, so the simulated
        // crash reaches the caller directly.
        Assert.Throws<SimulatedCrash>(ctrl.ConfirmLaunch);

        ctrl = road.Relaunch();
        road.RunToInit();
        road.AssertUpdated();
        Assert.Equal(step == UpdateCommitStep.Confirm, ctrl.PendingSet is not null);
        // Called in both cases. After a kill before DropLastGood nothing is pending any more, so
        // the call must also be harmless without a pending set.
        ctrl.ConfirmLaunch();
        Assert.Null(ctrl.PendingSet);
        Assert.False(File.Exists(goneFile));
        Assert.Empty(Directory.EnumerateFileSystemEntries(LastGoodSet.Folder(road.DataPath)));
    }

    [Fact]
    public void Staged_files_that_do_not_verify_are_fetched_again_and_leftovers_are_never_committed()
    {
        using var road = new UpdateRoad();
        road.Serve();
        var changed = UpdateRoad.ChangedRecords();
        var staging = road.DataPath + "DirVersion/";
        // An earlier launch left a wrong body under one planned name and a partial file under another.
        var wrong = staging + CVersionManager.RecordFilePath(changed[0]);
        Directory.CreateDirectory(Path.GetDirectoryName(wrong)!);
        File.WriteAllText(wrong, "<html>error page</html>");
        // No ".tag" note is written beside this partial file, so nothing tells which publication
        // its bytes belong to.
        var partial = staging + CVersionManager.RecordFilePath(changed[1]) + CVersionManager.PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllText(partial, "junk");
        road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        var fetched = road.RequestPaths();
        Assert.Contains("/Asset/" + StoredNameRule.UrlPath(changed[0][0]), fetched);
        Assert.Contains("/Asset/" + StoredNameRule.UrlPath(changed[1][0]), fetched);
        // Searches the whole data folder, staging included, so a partial file left behind anywhere
        // fails the test.
        Assert.DoesNotContain(Directory.EnumerateFiles(road.DataPath, "*", SearchOption.AllDirectories), f => f.EndsWith(CVersionManager.PartialSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_partial_file_whose_validator_no_longer_matches_is_fetched_whole()
    {
        using var road = new UpdateRoad();
        road.Serve();
        // Field 3 of a record is its size in bytes. The largest file is taken so that half of it
        // makes a partial file of plausible length.
        var big = UpdateRoad.ChangedRecords().OrderByDescending(r => long.Parse(r[3])).First();
        var partial = road.DataPath + "DirVersion/" + CVersionManager.RecordFilePath(big) + CVersionManager.PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, new byte[long.Parse(big[3]) / 2]);
        // The note holds the record's MD5 and then the validator the server gave. The first line
        // matches the manifest, so only the second can show that the bytes belong to another body.
        File.WriteAllLines(partial + ".tag", [big[2], "\"a-changed-file\""]);
        road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        // The request did ask for a range ("bytes="), but the answer was 200, the whole body, and
        // not 206, a part. The list is read under its lock so that nothing added under the same
        // lock disturbs the search.
        lock (road.Requests)
            Assert.Contains(road.Requests, r => r.Contains("/Asset/" + StoredNameRule.UrlPath(big[0]) + " bytes=", StringComparison.Ordinal) && r.Contains(" 200 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sums of such sizes do not fit in a long. Two records give long.MaxValue + (long.MaxValue -
    /// 1), which wraps to -3; with the real files added, an unchecked total would look like a tiny
    /// update and pass the space check.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Sizes_too_large_for_any_disk_stop_the_update_and_fetch_nothing(int hugeRecords)
    {
        using var road = new UpdateRoad();
        road.Serve();
        var records = road.CdnRecords();
        var lines = records.Select(r => string.Join('|', r)).ToList();
        for (int i = 0; i < hugeRecords; i++) lines.Add($"huge{i}.bin|huge{i}|d41d8cd98f00b204e9800998ecf8427e|{long.MaxValue - i}");
        // Every line is enciphered by itself and the results are joined by line feeds, the form in
        // which the manifest is read.
        File.WriteAllText(road.CdnFolder + "/files.txt", string.Join('\n', lines.Select(CommonTools.EncryptDES)));
        UpdateRoad.Tie(road.CdnFolder);
        var ctrl = road.Launch();
        road.StepUntil(() => ctrl.DownloadStopped);

        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("Not enough free space for the update", StringComparison.Ordinal));
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
    }

    private const long MB = 1024 * 1024;

    /// <summary>
    /// Room means free &gt;= to download + margin. For 53,859 bytes the margin is 1 MB, so
    /// 1,102,435 free bytes are just enough and one less is not. For 1024 MB it is 30.72 MB, so 20
    /// MB beside it fails and 31 MB passes. With 100 MB left of 1024 the need is 130.72 MB, under
    /// the 140 free. The last two rows overflow a long if sizes are added or multiplied carelessly.
    /// </summary>
    public static TheoryData<long, long, long, bool> FreeSpaceCases => new()
    {
        // free, still to download, whole update -> room
        { 3_100_000, 53_859, 53_859, true },            // a small update needs 1 MB beside it, not 4
        { MB + 53_858, 53_859, 53_859, false },
        { MB + 53_859, 53_859, 53_859, true },
        { 1024 * MB + 20 * MB, 1024 * MB, 1024 * MB, false }, // 3 % of a large update is more than 1 MB
        { 1024 * MB + 31 * MB, 1024 * MB, 1024 * MB, true },
        { 140 * MB, 100 * MB, 1024 * MB, true },         // what is staged already needs no more room
        { 1L << 40, long.MaxValue, long.MaxValue, false },
        { long.MaxValue, 0, long.MaxValue, true },
    };

    /// <summary>
    /// The margin follows the whole update, not the part still to download, so it does not shrink
    /// as files are staged. The last two arguments are the least margin in bytes and the
    /// percentage.
    /// </summary>
    [Theory]
    [MemberData(nameof(FreeSpaceCases))]
    public void The_free_space_margin_is_the_larger_of_1_MB_and_3_percent_of_the_update(long free, long toFetch, long total, bool room) =>
        Assert.Equal(room, CVersionManager.RoomFor(free, toFetch, total, MB, 3));

    [Theory]
    [InlineData(3_100_000, true)]
    [InlineData(MB / 2, false)]
    public void A_small_update_installs_with_a_few_MB_free_and_is_stopped_with_less_than_1_MB_beside_it(long spare, bool installs)
    {
        using var road = new UpdateRoad();
        road.Serve();
        long update = UpdateRoad.ChangedRecords().Sum(ResManifest.SizeOf);
        // Keeps the cases meaningful: 3 % of at most 200,000 bytes is far below 1 MB, so the
        // margin is 1 MB, and 3,100,000 free bytes are enough for any update in this range.
        Assert.InRange(update, 1, 200_000);
        // The spare figure is the whole free space in the first case but comes on top of the
        // update in the second. There the files themselves would fit and only the margin is
        // missing: an update of 53,859 bytes gets 578,147 free and needs 1,102,435.
        var ctrl = road.Launch(c => c.FreeBytes = installs ? spare : update + spare);
        road.StepUntil(() => ctrl.Entered || ctrl.DownloadStopped);

        Assert.Equal(update, ctrl.DownloadTotal);
        if (installs) road.AssertUpdated();
        else Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("Not enough free space for the update", StringComparison.Ordinal));
    }

    [Fact]
    public void Not_enough_free_space_stops_the_update_with_a_tip_and_commits_nothing()
    {
        using var road = new UpdateRoad();
        road.Serve();
        // No real disk has this much free. Half of the maximum also leaves room to add the
        // update's size without overflow.
        var ctrl = road.Launch(c => c.FreeSpaceMargin = long.MaxValue / 2);
        road.StepUntil(() => ctrl.DownloadStopped);
        road.F.Step(10);

        Assert.False(ctrl.Entered);
        // The full list in order: a further state during the ten extra frames, such as a retry,
        // would fail the test.
        Assert.Equal([EVersionState.ExtracSuccess, EVersionState.ResUpdateFail, EVersionState.ShowTips], road.States.Select(s => s.State));
        Assert.Equal(CVersionManager.DiskFullTip, road.States[^1].Info);
        Assert.Equal(CVersionManager.DiskFullTip, WinUpdate._instance!.Transform.Find("UpdateUI/Tip")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
    }

    [Fact]
    public void A_full_disk_during_the_commit_stops_with_the_disk_full_tip_and_tries_nothing_more()
    {
        using var road = new UpdateRoad();
        road.Serve();
        var ctrl = road.Launch(c =>
        {
            // KillWith replaces the simulated crash by this exception, so the commit meets an
            // ordinary I/O failure it can handle instead of dying. The cast below needs unchecked
            // because the constant is larger than int.MaxValue.
            c.KillAt = (UpdateCommitStep.WriteManifest, 0);
            // Told by its code: the system's message may be in any language.
            c.KillWith = new IOException("Espace insuffisant sur le disque.", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28);
        });
        road.StepUntil(() => ctrl.DownloadStopped);
        // Counted at the stop and compared 120 frames later, so a retry that asks the server for
        // anything shows up.
        int requests = road.RequestPaths().Length;
        road.F.Step(120);

        Assert.False(ctrl.Entered);
        Assert.Equal(requests, road.RequestPaths().Length);
        // ResExtractFail is the state of a commit that failed and may be tried again, as in the
        // next test. A full disk must not take that way, since trying again cannot help.
        Assert.DoesNotContain(road.States, s => s.State == EVersionState.ResExtractFail);
        Assert.Equal((EVersionState.ShowTips, CVersionManager.DiskFullTip), (road.States[^1].State, road.States[^1].Info));
        Assert.Equal(CVersionManager.DiskFullTip, WinUpdate._instance!.Transform.Find("UpdateUI/Tip")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
    }

    [Fact]
    public void A_commit_that_keeps_failing_puts_the_installed_set_back_and_starts_on_it()
    {
        using var road = new UpdateRoad();
        road.Serve();
        // A folder where one of the update's files should go: that file can never be put in place.
        var blocked = road.DataPath + CVersionManager.RecordFilePath(UpdateRoad.ChangedRecords()[^1]);
        // A file cannot be moved onto a folder, so each attempt fails at this record while the
        // others can succeed. The folder must stay empty: the Directory.Delete below is not
        // recursive and would throw otherwise.
        Directory.CreateDirectory(blocked);
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.True(ctrl.StartedOffline);
        // One failure report for each attempt: the commit is tried twice before the installed set
        // is put back and started.
        Assert.Equal(2, road.States.Count(s => s.State == EVersionState.ResExtractFail));
        Assert.Contains(road.F.Lines(LogKind.Warning), l => l.Contains("the update could not be put in place", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
        Assert.Null(ctrl.PendingSet);
        // Only files are listed, so the blocking folder does not count. Files that did get into
        // place before the failure must have been taken out again.
        Assert.Empty(Directory.EnumerateFiles(road.DataPath + "Asset", "*", SearchOption.AllDirectories));

        // Once the folder is gone, the next launch puts the verified files in place without fetching them again.
        Directory.Delete(blocked);
        ctrl = road.Relaunch();
        road.RunToInit();
        road.AssertUpdated();
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_disk_while_staging_the_manifest_stops_with_the_disk_full_tip()
    {
        // Where this device does not exist, the test returns at once and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return;
        using var road = new UpdateRoad();
        road.Serve();
        // Every write of the staged manifest lands on a device that is always full.
        Directory.CreateDirectory(road.DataPath + "DirVersion");
        // Writing to the link reaches the device and fails for lack of space. This works only
        // while the manifest is staged under this temporary name; if that name changes, the test
        // no longer fills the disk.
        File.CreateSymbolicLink(road.DataPath + "DirVersion/files.txt.tmp", "/dev/full");
        var ctrl = road.Launch();
        road.StepUntil(() => ctrl.DownloadStopped || ctrl.Entered);

        Assert.False(ctrl.Entered);
        Assert.Equal((EVersionState.ShowTips, CVersionManager.DiskFullTip), (road.States[^1].State, road.States[^1].Info));
        // The manifest is staged before the first resource file is requested, so a failure there
        // leaves nothing downloaded.
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
    }

    [Fact]
    public void A_full_disk_while_downloading_a_file_stops_with_the_disk_full_tip()
    {
        if (!File.Exists("/dev/full")) return;
        using var road = new UpdateRoad();
        road.Serve();
        // A partial file, with its note, that lands on a device that is always full when resumed.
        var big = UpdateRoad.ChangedRecords().OrderByDescending(r => long.Parse(r[3])).First();
        var partial = road.DataPath + "DirVersion/" + CVersionManager.RecordFilePath(big) + CVersionManager.PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.CreateSymbolicLink(partial, "/dev/full");
        // The note makes the partial file one to be resumed, so the new bytes are appended through
        // the link. Without a usable note it could be discarded, and the full device never written
        // to.
        File.WriteAllLines(partial + ".tag", [big[2], "\"v1\""]);
        var ctrl = road.Launch();
        road.StepUntil(() => ctrl.DownloadStopped || ctrl.Entered);

        Assert.False(ctrl.Entered);
        Assert.Equal((EVersionState.ShowTips, CVersionManager.DiskFullTip), (road.States[^1].State, road.States[^1].Info));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
    }

    [Fact]
    public void A_full_disk_while_writing_the_version_file_stops_with_the_disk_full_tip()
    {
        if (!File.Exists("/dev/full")) return;
        using var road = new UpdateRoad();
        road.Serve();
        // Has to come before the link is made, since the version file is written through the same
        // temporary name. It also gives the last check a known version that must survive the
        // failed write.
        ResVersionFile.Write(road.DataPath, "1.0.3", RoadPublications.Installed);
        File.CreateSymbolicLink(road.DataPath + "resversion.ver.tmp", "/dev/full");
        var ctrl = road.Launch();
        // Also ends on ResExtractFail, so a wrongly reported failure is caught by the checks below
        // and not by an endless wait.
        road.StepUntil(() => ctrl.DownloadStopped || ctrl.Entered || road.States.Any(s => s.State == EVersionState.ResExtractFail));
        road.F.Step(120);

        Assert.False(ctrl.Entered);
        Assert.DoesNotContain(road.States, s => s.State == EVersionState.ResExtractFail);
        Assert.Equal((EVersionState.ShowTips, CVersionManager.DiskFullTip), (road.States[^1].State, road.States[^1].Info));
        Assert.Equal(RoadPublications.Installed, ResVersionFile.Read(road.DataPath));
    }
}

/// <summary>The recursive copy kept for the game logic.</summary>
public class CopyFolderTests
{
    [Fact]
    public void CopyFolderCopiesEveryLevelOverwritingAndKeepsWhatTheTargetHadBeside()
    {
        using var root = new TempFolder("copy");
        using var f = new Framework();
        try
        {
            var go = new SceneObject("Launcher");
            // Made inactive before the controller is added; CopyFolder is then called on it
            // directly, with no launch behind it.
            go.SetActive(false);
            var ctrl = go.AddComponent<RoadController>();
            string src = root + "/src", tar = root + "/tar";
            Directory.CreateDirectory(src + "/sub/deep");
            File.WriteAllText(src + "/files.txt", "new manifest");
            File.WriteAllText(src + "/sub/b.bin", "b");
            File.WriteAllText(src + "/sub/deep/c.bin", "c");
            Directory.CreateDirectory(tar + "/sub");
            File.WriteAllText(tar + "/files.txt", "old manifest");
            File.WriteAllText(tar + "/sub/kept.bin", "kept");

            ctrl.CopyFolder(src, tar);
            Assert.Equal(("new manifest", "b", "c", "kept"),
                (File.ReadAllText(tar + "/files.txt"), File.ReadAllText(tar + "/sub/b.bin"), File.ReadAllText(tar + "/sub/deep/c.bin"), File.ReadAllText(tar + "/sub/kept.bin")));
            Assert.True(File.Exists(src + "/sub/deep/c.bin")); // a copy, not a move

            // A missing source is no error: nothing is thrown and the target folder is not
            // created.
            ctrl.CopyFolder(root + "/missing", root + "/never");
            Assert.False(Directory.Exists(root + "/never"));
            Assert.Contains("CopyFolder is finish.", f.Lines(LogKind.Log));

            // A target that cannot be a folder: logged, nothing thrown.
            File.WriteAllText(root + "/plain", "x");
            ctrl.CopyFolder(src, root + "/plain");
            Assert.Contains(f.Lines(LogKind.Error), l => l.Contains("CopyFolder " + src, StringComparison.Ordinal));
        }
        finally
        {
            // Runs before f and root are disposed, as both are declared outside the try. An
            // IOException, for instance from a file still open, is passed over so that it does not
            // hide the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
