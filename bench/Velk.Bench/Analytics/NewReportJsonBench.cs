/*
 * Compares two ways of writing the same record as JSON, each once as a new string and once into a
 * reused buffer. Setup first proves that both give equal text and equal lengths, so the timings
 * compare equal work. The reused-buffer benchmarks share the buffer, utf8 and writer fields and
 * clear them at the start of each call.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using BenchmarkDotNet.Attributes;
using ZELSDK;
using ZELSDK.NewReport.JsonProperties;

namespace Velk.Bench.Analytics;

/// <summary>
/// The JSON form of a level-start record with Chinese text: the hand-written writer beside
/// System.Text.Json configured to give the same bytes.
/// </summary>
[MemoryDiagnoser]
public class NewReportJsonBench
{
    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = AsciiOnlyJsonEncoder.Instance,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { GameNameLast } },
    };

    private readonly game_start record = new()
    {
        game_name = "莫维尔",
        mode_name = "闯关LevelModel",
        mode_level = 12,
        activity_name = "春节活动",
        activity_mode = "限时\"挑战\"",
        activity_param = "p=1\\2",
        activity_step_old = 3,
        mode_difficulty = 2,
        mode_maxscore = 98765,
        mode_startnum = 7,
        mode_currentnum = -1,
        mode_maxnum = 100,
        mode_level_error = 0,
        mode_level_skin = "默认皮肤",
        mode_level_progress = 45,
        mode_level_score = 1200,
    };

    private readonly JsonTextBuffer buffer = new();
    private readonly ArrayBufferWriter<byte> utf8 = new(1024);
    private Utf8JsonWriter writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The encoder is given again because, when serializing to a Utf8JsonWriter, the writer's
        // own options win over those of the serializer.
        writer = new Utf8JsonWriter(utf8, new JsonWriterOptions { Encoder = AsciiOnlyJsonEncoder.Instance, SkipValidation = true });
        string ours = NewReportJson.ToJson(record);
        string theirs = JsonSerializer.Serialize(record, Options);
        if (ours != theirs)
            throw new InvalidOperationException("The two writers differ:\n" + ours + "\n" + theirs);
        // One side counts UTF-8 bytes; as the output is pure ASCII, that equals its number of
        // characters.
        if (SystemTextJsonIntoReusedBuffer() != HandWrittenIntoReusedBuffer())
            throw new InvalidOperationException("The reused-buffer lengths differ.");
    }

    [GlobalCleanup]
    public void Cleanup() => writer.Dispose();

    [Benchmark(Baseline = true)]
    public string SystemTextJson() => JsonSerializer.Serialize(record, Options);

    [Benchmark]
    public string HandWritten() => NewReportJson.ToJson(record);

    [Benchmark]
    public int SystemTextJsonIntoReusedBuffer()
    {
        // Both resets are needed: the first rewinds the buffer but keeps its memory, the second
        // lets the writer begin a new root value. Without the first, the returned count would grow
        // with every call.
        utf8.ResetWrittenCount();
        writer.Reset();
        JsonSerializer.Serialize(writer, record, Options);
        return utf8.WrittenCount;
    }

    [Benchmark]
    public int HandWrittenIntoReusedBuffer()
    {
        buffer.Clear();
        NewReportJson.Write(record, buffer);
        return buffer.Length;
    }

    // The base class's game name goes last, as the SDK's records put it.
    private static void GameNameLast(JsonTypeInfo info)
    {
        // Properties are written by ascending Order, which is 0 unless set, so 1 places this one
        // after the others.
        foreach (JsonPropertyInfo p in info.Properties)
        {
            if (p.Name == nameof(NewReportJsonPropertiesBase.game_name))
                p.Order = 1;
        }
    }
}
