/*
 * Runs GameData in a World over a temporary directory and checks how the save record is loaded,
 * clamped, written and protected. A test first puts the save path into some state, then
 * AddGameData activates a holder, which loads the record before the call returns. Results are read
 * from the record in memory, from the file through ReadSaveFile, and from the error lines in the
 * world's log. The order matters: a file has to be in place before the holder is activated to be
 * seen by that start. TypedRecord, Ints and BadFileBytes build the damaged files.
 */
using MessagePack;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

public class SavedProgressTests
{
    private static World NewWorld(string dataDirectory)
    {
        var world = new World { DataDirectory = dataDirectory };
        world.Log.ToConsole = false;
        return world;
    }

    /// <summary>A holder for a campaign of eight stages, counted before the save is read (as the loader sets it).</summary>
    private static GameData AddGameData(World world)
    {
        var holder = world.CreateObject("GameData");
        // The component is added while its object is inactive, so nothing is loaded until
        // SetActive(true) below. By then the count is 8 and stage indices 0 to 7 are valid;
        // activating first would clamp the save against some other count.
        holder.SetActive(false);
        var data = holder.AddComponent<GameData>();
        data.SetNumStages(8);
        holder.SetActive(true);
        return data;
    }

    private static SaveData ReadSaveFile(string path)
    {
        // The reader's own explanation is passed as the assertion message, so a failed read
        // reports why the file was refused.
        Assert.True(RecordFile.TryRead(path, out SaveData record, out var problem), problem);
        return record;
    }

    [Fact]
    public void A_first_run_creates_a_fresh_record_and_the_save_file()
    {
        using var dir = new TempDirectory(create: false); // not even the directory exists yet
        using var world = NewWorld(dir.Path);
        var data = AddGameData(world);

        Assert.Same(data, GameData.instance);
        Assert.Equal(0, data.saveData.stageIndex);
        Assert.Equal(0, data.saveData.numCoins);
        Assert.True(File.Exists(dir.SaveFile));
        var onDisk = ReadSaveFile(dir.SaveFile);
        Assert.Equal((0, 0), (onDisk.stageIndex, onDisk.numCoins));
        // Leftover temporary files would mean that a write did not finish its clean-up, even
        // though the save file itself reads back well.
        Assert.Empty(dir.FilesNamed("*.tmp*"));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(8, 7)]
    [InlineData(12, 7)]
    [InlineData(1000, 7)]
    [InlineData(int.MaxValue, 7)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    public void A_saved_stage_outside_the_campaign_is_clamped_with_one_line_and_never_reaches_the_settings(int saved, int played)
    {
        // With eight stages the last index is 7, so 8 and int.MaxValue both come back as 7, and -1
        // and int.MinValue as 0. The row (5, 5) is the control: a value in range passes through
        // and logs nothing.
        using var dir = new TempDirectory();
        RecordFile.Write(dir.SaveFile, new SaveData { stageIndex = saved, numCoins = 3 });
        using var world = NewWorld(dir.Path);
        var data = AddGameData(world);
        var settings = data.SceneObject.AddComponent<GameSettings>();

        // The coins stay at 3 in each row, which shows that a bad stage index is mended in place
        // and does not cost the player the rest of the record.
        Assert.Equal((played, 3), (data.saveData.stageIndex, data.saveData.numCoins));
        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (saved == played) Assert.Empty(errors);
        else Assert.Contains(dir.SaveFile, Assert.Single(errors));
        Assert.Equal(played, settings.HighestStageReached);
        // The settings file need not exist at this point. If it does, it must already hold a stage
        // within 0 to 7, because the raw saved number must not leak into it.
        if (File.Exists(dir.Path + GameSettings.FILENAME))
        {
            Assert.True(RecordFile.TryRead(dir.Path + GameSettings.FILENAME, out PlayerSettings onDisk, out var problem), problem);
            Assert.InRange(onDisk.highestStageReached, 0, 7);
        }
        // Loading clamps the record in memory; this save then has to put the clamped index on
        // disk, so that the next start finds a valid one.
        data.SaveSaveData();
        Assert.Equal(played, ReadSaveFile(dir.SaveFile).stageIndex);
    }

    [Fact]
    public void The_furthest_stage_reached_is_never_behind_the_save_whichever_file_was_written_last()
    {
        using var dir = new TempDirectory();
        // A run ended between the two writes: the save moved on to stage 4, the settings still say 3.
        RecordFile.Write(dir.SaveFile, new SaveData { stageIndex = 4 });
        RecordFile.Write(dir.Path + GameSettings.FILENAME, new PlayerSettings { highestStageReached = 3 });
        using var world = NewWorld(dir.Path);
        var holder = world.CreateObject("GameData");
        holder.SetActive(false);
        var settings = holder.AddComponent<GameSettings>(); // before the save's holder: nothing to mend from at its start
        holder.AddComponent<GameData>().SetNumStages(8);
        // Both components start here, the settings first because they were added first. The
        // furthest stage must still end at 4, so the later start of GameData has to raise the 3
        // read from the settings file.
        holder.SetActive(true);

        Assert.Equal(4, settings.HighestStageReached);
    }

    [Fact]
    public void A_saved_record_is_read_back_at_the_next_start()
    {
        using var dir = new TempDirectory();
        // The first world is disposed at the end of this block, before the second one starts, so
        // the values can only come back through the file.
        using (var first = NewWorld(dir.Path))
        {
            var data = AddGameData(first);
            data.saveData.stageIndex = 4;
            data.saveData.numCoins = 7;
            data.SaveSaveData();
        }
        using var second = NewWorld(dir.Path);
        var again = AddGameData(second);
        Assert.Equal(4, again.saveData.stageIndex);
        Assert.Equal(7, again.saveData.numCoins);
    }

    [Fact]
    public void A_change_without_saving_is_not_on_disk()
    {
        using var dir = new TempDirectory();
        using var world = NewWorld(dir.Path);
        var data = AddGameData(world);
        data.saveData.stageIndex = 3;
        // The start has already written a fresh record with stage 0. The 3 lives only in memory
        // until SaveSaveData is called, so the file still says 0.
        Assert.Equal(0, ReadSaveFile(dir.SaveFile).stageIndex);
    }

    [Fact]
    public void A_second_copy_destroys_its_own_object_and_leaves_the_first_untouched()
    {
        using var dir = new TempDirectory();
        using var world = NewWorld(dir.Path);
        var first = AddGameData(world);
        first.saveData.stageIndex = 2; // in memory only: a reload of the record would lose it

        var second = AddGameData(world);
        // The second copy is checked only after a step, which gives the world a frame in which to
        // carry out the removal.
        world.Step(0.02f);

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, GameData.instance);
        Assert.Equal(2, first.saveData.stageIndex);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void The_first_copy_survives_scene_reloads_and_the_reloaded_copy_removes_itself()
    {
        using var dir = new TempDirectory();
        using var world = NewWorld(dir.Path);
        var built = new List<GameData>();
        // The builder runs for each load of the scene, so built[0] is the copy from the first load
        // and built[1] the one from the reload.
        world.MainSceneBuilder = w => built.Add(AddGameData(w));
        world.ReloadSceneNow();
        var first = built[0];
        first.saveData.numCoins = 9;

        // ReloadSceneNow has its result read on the very next line, whereas this reload is given
        // two steps to take effect before anything is checked.
        world.ReloadScene();
        world.Step(0.02f);
        world.Step(0.02f);

        Assert.Equal(2, built.Count);
        Assert.True(built[1].SceneObject.IsDestroyed);
        Assert.True(first.IsAlive);
        Assert.Same(first, GameData.instance);
        // The 9 coins were never saved, so finding them here proves that the first record was kept
        // in memory and not read again from disk.
        Assert.Equal(9, GameData.instance!.saveData.numCoins);
        Assert.Single(world.FindAll<GameData>());
    }

    [Fact]
    public void A_holder_below_the_top_level_is_lifted_out_so_that_it_survives_reloads()
    {
        using var dir = new TempDirectory();
        using var world = NewWorld(dir.Path);
        var parent = world.CreateObject("Systems");
        // This holder sits under a parent that belongs to the scene and would go with it on a
        // reload. To live on it must have no parent afterwards, which the last assertion checks.
        var data = world.CreateObject("GameData", parent.Transform).AddComponent<GameData>();
        world.ReloadSceneNow();
        Assert.True(data.IsAlive);
        Assert.Null(data.Transform.Parent);
    }

    [Fact]
    public void The_record_text_names_the_index_and_the_coins()
    {
        // The text is compared exactly, including the missing space after the comma, so a change
        // to the wording of ToString fails here.
        Assert.Equal("SAVEDATA - Level Index: 0,numCoins: 0", new SaveData().ToString());
        Assert.Equal("SAVEDATA - Level Index: 12,numCoins: 3", new SaveData { stageIndex = 12, numCoins = 3 }.ToString());
    }

    /// <summary>A record file with the same two integers as a save record, written for another type.</summary>
    private static byte[] LookAlikeRecordOfAnotherType()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        // The layout is the one TypedRecord writes, a pair of type name and body, with two
        // integers as the body. Only the name differs, so a reader that skipped the name check
        // would accept 5 and 6 as stage and coins.
        writer.WriteArrayHeader(2);
        writer.Write("Ostrel.SomeOtherRecord");
        writer.WriteArrayHeader(2);
        writer.Write(5);
        writer.Write(6);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes a save file's record (into a file whose type name is right).</summary>
    private delegate void RecordWriter(ref MessagePackWriter writer);

    /// <summary>
    /// Wraps any body in an outer pair whose first item is the correct type tag, so that a refusal
    /// must come from the body. The writer is passed by ref because it is a struct that tracks its
    /// own position; a copy would leave this one behind. It must be flushed before the buffer is
    /// read.
    /// </summary>
    private static byte[] TypedRecord(RecordWriter write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(2);
        writer.Write(RecordFile.TypeTag<SaveData>());
        write(ref writer);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes an array whose header matches the number of values given. Ints(2, 5, 7) makes a
    /// record of three fields, and Ints() an array header of zero with nothing after it.
    /// </summary>
    private static RecordWriter Ints(params int[] values) => (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(values.Length);
        foreach (var v in values) w.Write(v);
    };

    /// <summary>
    /// Each name must have a case in BadFileBytes, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "empty", "truncated", "random", "other type", "untyped", "trailing bytes",
        "one field", "three fields", "no fields", "map of fields", "a number for a record",
    };

    private static byte[] BadFileBytes(string kind)
    {
        // Stage 3 and coin 1 are not the values of a fresh record, so if a damaged file made from
        // them were accepted, the checks for zero would show it.
        var good = RecordFile.Encode(new SaveData { stageIndex = 3, numCoins = 1 });
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            case "truncated": return good[..^1];
            case "random":
                var bytes = new byte[64];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(1234).NextBytes(bytes);
                bytes[0] = 0xc1; // never valid as a first byte, so the test cannot pass by luck
                return bytes;
            case "other type": return LookAlikeRecordOfAnotherType();
            // The record is serialized directly, without the outer pair that carries the type tag.
            case "untyped": return MessagePackSerializer.Serialize(new SaveData { stageIndex = 3, numCoins = 1 });
            // A complete, valid record comes first, so this is refused only if the reader checks
            // that nothing follows it.
            case "trailing bytes": return good.Concat(new byte[] { 0x01 }).ToArray();
            case "one field": return TypedRecord(Ints(2));
            case "three fields": return TypedRecord(Ints(2, 5, 7));
            case "no fields": return TypedRecord(Ints());
            // The map holds two pairs, 0 to 2 and 1 to 5, hence four writes after a header of 2.
            // The tag is right, but the body is not an array.
            case "map of fields": return TypedRecord((ref MessagePackWriter w) => { w.WriteMapHeader(2); w.Write(0); w.Write(2); w.Write(1); w.Write(5); });
            case "a number for a record": return TypedRecord((ref MessagePackWriter w) => w.Write(2));
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_save_file_is_kept_aside_and_a_fresh_record_saved(string kind)
    {
        using var dir = new TempDirectory();
        var bad = BadFileBytes(kind);
        File.WriteAllBytes(dir.SaveFile, bad);
        using var world = NewWorld(dir.Path);

        var data = AddGameData(world);

        Assert.Equal(0, data.saveData.stageIndex);
        Assert.Equal(0, data.saveData.numCoins);
        var onDisk = ReadSaveFile(dir.SaveFile);
        Assert.Equal((0, 0), (onDisk.stageIndex, onDisk.numCoins));

        var aside = Assert.Single(dir.FilesNamed("SaveData.dat.corrupt-*"));
        // The file set aside must match byte for byte, so whatever the player had can still be
        // examined or recovered.
        Assert.Equal(bad, File.ReadAllBytes(aside));

        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // One line has to carry both paths, the save's and the kept copy's, so that a reader of
        // the log can find the old file.
        var line = Assert.Single(errors).Text;
        Assert.Contains(dir.SaveFile, line);
        Assert.Contains(aside, line);
    }

    [Fact]
    public void Unreadable_files_found_at_successive_starts_are_all_kept()
    {
        using var dir = new TempDirectory();
        for (int run = 0; run < 3; run++)
        {
            // This replaces the good record left by the previous run with a bad one. The second
            // byte is the run number, which lets the last assertion tell the three kept files
            // apart and prove that none overwrote another.
            File.WriteAllBytes(dir.SaveFile, new byte[] { 0xc1, (byte)run });
            using var world = NewWorld(dir.Path);
            AddGameData(world);
        }
        var kept = dir.FilesNamed("SaveData.dat.corrupt-*");
        Assert.Equal(3, kept.Length);
        Assert.Equal(new[] { 0, 1, 2 }, kept.Select(f => (int)File.ReadAllBytes(f)[1]).OrderBy(b => b));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        using var dir = new TempDirectory();
        var blocked = Path.Combine(dir.Path, "not-a-directory");
        // A plain file stands where the data directory should be, so no directory can be created
        // there and each write below it fails, whatever the user's rights.
        File.WriteAllText(blocked, "a file where the data directory should be");
        using var world = NewWorld(blocked);

        var data = AddGameData(world);
        data.saveData.stageIndex = 1;
        data.SaveSaveData();

        Assert.Equal(1, data.saveData.stageIndex);
        // At least one error is asked for, not exactly one, since both the start and the explicit
        // save may try to write here.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(blocked + GameData.FILENAME));
    }

    [Fact]
    public void An_unreadable_save_file_that_cannot_be_moved_aside_is_kept_through_later_saves()
    {
        using var dir = new TempDirectory();
        var bad = new byte[] { 1, 2, 3 };
        File.WriteAllBytes(dir.SaveFile, bad);
        // An immutable file cannot be renamed, even by root; where the file system has no such
        // flag the fault cannot be made here.
        if (!SetImmutable(dir.SaveFile, true)) return;
        try
        {
            using var world = NewWorld(dir.Path);
            var data = AddGameData(world);
            data.saveData.stageIndex = 2;
            data.SaveSaveData();

            Assert.Equal(bad, File.ReadAllBytes(dir.SaveFile));
            Assert.Empty(dir.FilesNamed("SaveData.dat.corrupt-*")); // no stray copies of a move that failed
            // The start and the explicit save both meet the locked file, yet exactly one error is
            // expected, so repeated failures must not fill the log.
            Assert.Contains("could not be moved aside", Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error).Text);

            // Once it can be moved, the next save moves it and writes the record.
            SetImmutable(dir.SaveFile, false);
            data.SaveSaveData();
            Assert.Equal(bad, File.ReadAllBytes(Assert.Single(dir.FilesNamed("SaveData.dat.corrupt-*"))));
            Assert.Equal(2, ReadSaveFile(dir.SaveFile).stageIndex);
        }
        finally
        {
            // The flag has to be cleared even when an assertion fails, because an immutable file
            // would also stop the temporary directory from being deleted.
            SetImmutable(dir.SaveFile, false);
        }
    }

    /// <summary>
    /// Returns true only if chattr ran and exited with 0. Another system, a missing chattr or a
    /// refusal all give false, and the calling test then ends early without checking anything.
    /// </summary>
    private static bool SetImmutable(string path, bool on)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", (on ? "+i " : "-i ") + path)
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr
        }
    }

    public static TheoryData<string> NotRegularFiles => new() { "link to /dev/zero", "named pipe", "link to a huge file", "link to nothing there", "directory" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task A_save_path_that_is_not_a_regular_file_is_unreadable_and_kept_aside(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory();
        var elsewhere = Path.Combine(dir.Path, "elsewhere");
        switch (kind)
        {
            // Reading this device never reaches an end, so a reader without a size limit would not
            // return.
            case "link to /dev/zero": File.CreateSymbolicLink(dir.SaveFile, "/dev/zero"); break;
            // Opening a pipe for reading normally blocks until someone opens it for writing, and
            // nobody does here.
            case "named pipe": Assert.Equal(0, NamedPipe.Make(dir.SaveFile)); break;
            case "link to a huge file":
                // SetLength gives the target 64 times the largest record allowed without writing
                // any data, so the reader must refuse it by size.
                using (var f = File.Create(elsewhere)) f.SetLength(RecordFile.MAX_RECORD_BYTES * 64);
                File.CreateSymbolicLink(dir.SaveFile, elsewhere);
                break;
            // The target is never created in this case. The dangling link must be reported as
            // unreadable, not taken for a first run.
            case "link to nothing there": File.CreateSymbolicLink(dir.SaveFile, elsewhere); break;
            case "directory": Directory.CreateDirectory(dir.SaveFile); break;
        }

        // On its own thread, so that a read that blocks fails the test instead of hanging it.
        var start = Task.Factory.StartNew(() =>
        {
            using var world = NewWorld(dir.Path);
            var data = AddGameData(world);
            // Plain values are returned because the world is disposed when this lambda ends; the
            // error texts are copied into a list before that.
            return (data.saveData.stageIndex, data.saveData.numCoins, errors: world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList());
        }, TaskCreationOptions.LongRunning);
        // A start that has not finished after 20 seconds ends in a TimeoutException, which fails
        // the test while the blocked thread is left behind.
        var (stage, coins, errors) = await start.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal((0, 0), (stage, coins));
        var line = Assert.Single(errors);
        Assert.Contains(dir.SaveFile, line);
        if (kind == "directory")
        {
            // A directory is never taken for a save file and never moved: it is only written around.
            Assert.True(Directory.Exists(dir.SaveFile));
            return;
        }
        Assert.Contains("unreadable", line);
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, "SaveData.dat.corrupt-*"));
        Assert.Contains(aside, line);
        // LinkTarget is null for anything but a link, so this proves that the link itself was
        // moved and not a copy of what it pointed to.
        if (kind.StartsWith("link", StringComparison.Ordinal)) Assert.NotNull(new FileInfo(aside).LinkTarget);
        Assert.Equal((0, 0), (ReadSaveFile(dir.SaveFile).stageIndex, ReadSaveFile(dir.SaveFile).numCoins));
    }
}
