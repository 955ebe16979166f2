/*
 * Checks the rate limit of PlaySound, and how mute and the furthest stage are kept in a settings
 * file separate from the save. Start builds a world's GameData, GameSettings and MainScene; the
 * tests then act through MainScene or the components and read the results from memory, the audio
 * layer and the files. A later run is imitated by disposing one world and starting another on the
 * same directory.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

public class SoundAndSettingsTests
{
    private static World NewWorld(string dataDirectory)
    {
        var world = new World { DataDirectory = dataDirectory };
        world.Log.ToConsole = false;
        return world;
    }

    private static (GameData Data, GameSettings Settings, MainScene Scene) Start(World world)
    {
        // Made inactive so that the stage count is set before the save is read, as the loader sets it.
        var holder = world.CreateObject("GameData");
        holder.SetActive(false);
        var data = holder.AddComponent<GameData>();
        // Five stages make 0 to 4 the valid indices. Both components are added before the holder
        // is activated, so they start together with the count in place.
        data.SetNumStages(5);
        var settings = holder.AddComponent<GameSettings>();
        holder.SetActive(true);
        var scene = world.CreateObject("MainScene").AddComponent<MainScene>();
        return (data, settings, scene);
    }

    [Fact]
    public void PlaySound_plays_once_for_a_burst_of_calls_and_again_after_its_interval()
    {
        using var dir = new TempDirectory();
        using var world = NewWorld(dir.Path);
        var player = world.CreateObject("Sfx").AddComponent<PlaySound>();
        player.sound = "Sounds/Hit";
        player.minInterval = 0.1f;

        world.Step(0.02f);
        player.Play();
        player.Play();
        Assert.Equal(1, world.Audio.Requests);
        // Five steps of 0.02 s bring the gap to a nominal 0.1 s, and the call is still refused at
        // that edge. The sixth step makes it about 0.12 s, clearly past the interval, and the
        // second request goes through.
        for (int i = 0; i < 5; i++) world.Step(0.02f);
        player.Play();
        Assert.Equal(1, world.Audio.Requests);   // 0.1 s have not passed since the sound
        world.Step(0.02f);
        player.Play();
        Assert.Equal(2, world.Audio.Requests);
    }

    [Fact]
    public void The_mute_switch_and_the_furthest_stage_are_kept_across_runs_beside_an_unchanged_save_file()
    {
        using var dir = new TempDirectory();
        using (var first = NewWorld(dir.Path))
        {
            var (_, settings, scene) = Start(first);
            scene.ToggleMute();
            // Two calls take the stage from 0 to 1 to 2, and the furthest stage in the settings
            // must follow without a separate save.
            scene.IncrementStageIndexAndSave();
            scene.IncrementStageIndexAndSave();
            Assert.True(first.Audio.Muted);
            Assert.Equal(2, settings.settings.highestStageReached);
        }
        using var second = NewWorld(dir.Path);
        var (data, again, _) = Start(second);
        Assert.True(second.Audio.Muted);
        Assert.Equal(2, again.settings.highestStageReached);
        Assert.Equal(2, data.saveData.stageIndex);
        // The save file still holds the two-number record and nothing else.
        Assert.True(RecordFile.TryRead(dir.SaveFile, out SaveData record, out var problem), problem);
        Assert.Equal((2, 0), (record.stageIndex, record.numCoins));
    }

    [Fact]
    public void Going_back_to_an_earlier_stage_keeps_the_furthest_one_reached()
    {
        using var dir = new TempDirectory();
        using var world = NewWorld(dir.Path);
        var (data, settings, scene) = Start(world);
        // Four calls reach index 4, the last of five stages. Setting the index back to 1 and
        // moving on gives 2, which is below 4, so the furthest stage must not change.
        for (int i = 0; i < 4; i++) scene.IncrementStageIndexAndSave();
        data.saveData.stageIndex = 1;
        scene.IncrementStageIndexAndSave();
        Assert.Equal(4, settings.settings.highestStageReached);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xC1, 0xC1, 0xC1 })]
    [InlineData(new byte[] { 0x92, 0xA1, 0x78, 0x90 })]  // a record of another type
    public void An_unreadable_settings_file_is_kept_aside_and_the_game_starts_with_defaults(byte[] bytes)
    {
        using var dir = new TempDirectory();
        var path = dir.Path + GameSettings.FILENAME;
        File.WriteAllBytes(path, bytes);
        using var world = NewWorld(dir.Path);
        // The bad file is already in place, so it is met when the settings start. The game must
        // come up unmuted at stage 0, and the old bytes must survive under the new name.
        var (_, settings, _) = Start(world);

        Assert.False(world.Audio.Muted);
        Assert.Equal(0, settings.settings.highestStageReached);
        var aside = Assert.Single(dir.FilesNamed("Settings.dat.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("settings file"));
    }
}
