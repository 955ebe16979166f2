using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ostrel.Engine;

/// <summary>
/// The publisher's analytics calls, kept on the machine: each call becomes one JSON line
/// appended to "analytics.jsonl" in the persistent data directory. A file that cannot be
/// written costs an error line in the log, never the game.
/// </summary>
public sealed class AnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string GAME_STARTED = "game started";
    public const string GAME_FINISHED = "game finished";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly World _world;

    internal AnalyticsService(World world) => _world = world;

    /// <summary>Whether calls are recorded (on by default).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The file the lines go to.</summary>
    public string FilePath => Path.Combine(_world.DataDirectory, FILE_NAME);

    /// <summary>Lines written by this service since the world began.</summary>
    public int LinesWritten { get; private set; }

    /// <summary>A game of <paramref name="level"/> has started.</summary>
    public void GameStarted(string level)
    {
        Append(GAME_STARTED, level, null, null);
    }

    /// <summary>A game of <paramref name="level"/> has finished, completed or not, with a score.</summary>
    public void GameFinished(bool levelCompleted, double score, string level, IReadOnlyDictionary<string, string>? extraProperties = null)
    {
        Append(GAME_FINISHED, level, (levelCompleted, score), extraProperties);
    }

    private void Append(string name, string level, (bool Completed, double Score)? result, IReadOnlyDictionary<string, string>? extra)
    {
        if (!Enabled) return;
        var line = Format(name, level, result, extra);
        var path = FilePath;
        var problem = AppendFile.Append(path, s_utf8.GetBytes(line + "\n"));
        if (problem == null) LinesWritten++;
        else _world.Log.Error("Could not write the analytics file " + path + ": " + problem);
    }

    internal static string Format(string name, string level, (bool Completed, double Score)? result, IReadOnlyDictionary<string, string>? extra)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", name);
            json.WriteString("level", level);
            if (result.HasValue)
            {
                json.WriteBoolean("completed", result.Value.Completed);
                json.WritePropertyName("score");
                var score = result.Value.Score;
                // Written with its decimal point (1.0, not 1), as the score is a real number.
                if (double.IsFinite(score)) json.WriteRawValue(score.ToString(score == Math.Floor(score) && Math.Abs(score) < 1e15 ? "0.0" : "R", CultureInfo.InvariantCulture));
                else json.WriteNullValue();
            }
            if (extra != null && extra.Count > 0)
            {
                json.WriteStartObject("properties");
                foreach (var pair in extra) json.WriteString(pair.Key, pair.Value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
