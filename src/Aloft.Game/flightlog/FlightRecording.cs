using Aloft.World;
using Aloft.Settings;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Aloft.Flight;
using Aloft.Platform.Storage;

namespace Aloft.FlightLog;

/// <summary>
/// A flight as it can be flown again: the scene it was built from (landscape, seed, the player's settings
/// at the start, launch options) and its tape (every frame's step and pilot inputs, the launch run, the
/// menu actions, and the pilot's and wing's positions every few frames to check a replay by and to fly a
/// ghost along). Our own compact format, not for outside tools (the IGC log is for those):
/// <code>
/// "ALOFTREC" · version (1 byte) · header length (int32) · header (UTF-8 JSON) · gzip body
/// body: frame count (int32) · frames · run step (int64, −1 none) · event count (int32) · events · "END!"
/// frame: flags (1 byte) · [dt] · [brakeL brakeR trim speedBar rearRisers] · [collapseL collapseR] · [com xyz] · [pilot xyz wing xyz]
/// </code>
/// The front-riser pulls (collapses) are written only in a frame with controls whose pulls differ from
/// the last controls' (flag 64; none before the first): a recording without a collapse is as it was
/// before collapses existed, and reads in a version that knows nothing of them.
/// Little-endian floats, written bit for bit. A frame whose step, controls or centre of mass equal the
/// previous frame's sets a flag instead of repeating them, so an hour at 50 frames a second takes a
/// few megabytes.
/// </summary>
public sealed class FlightRecording
{
    public const string Magic = "ALOFTREC";
    public const int FormatVersion = 1;
    public const string Extension = ".replay";

    /// <summary>Flights shorter than this (seconds of game time) are not worth keeping as a recording.</summary>
    public const float MinSeconds = 10f;

    public string App { get; init; } = "";
    public string Landscape { get; init; } = "";
    public int BuildIndex { get; init; } = 2;
    public int Seed { get; init; }
    public DateTime StartUtc { get; init; }
    public string Pilot { get; init; } = "";
    public string Glider { get; init; } = "";

    /// <summary>Start in the air (headless <c>--air-start</c>), with the launch's clearance and path.</summary>
    public bool AirStart { get; init; }
    public float AirStartClearance { get; init; } = 30f;
    public float AirStartPathDeg { get; init; } = 6f;

    /// <summary>The wind field was computed once right after the build (headless runs do; the game's first frame does it).</summary>
    public bool PrimeWind { get; init; }

    /// <summary>The settings the flight scene found, by key (ints stored as their value).</summary>
    public SortedDictionary<string, float> Settings { get; init; } = new(StringComparer.Ordinal);

    public required FlightTape Tape { get; init; }

    /// <summary>The settings keys a flight scene reads, as they stand in <paramref name="prefs"/> (absent keys stay absent).</summary>
    public static SortedDictionary<string, float> Snapshot(IPreferences prefs)
    {
        var d = new SortedDictionary<string, float>(StringComparer.Ordinal);
        foreach (var e in SettingsKeys.All)
        {
            if (!prefs.HasKey(e.Key)) continue;
            d[e.Key] = e.Type == SettingsKeys.KeyType.Int ? prefs.GetInt(e.Key) : prefs.GetFloat(e.Key);
        }
        return d;
    }

    /// <summary>A fresh store holding <see cref="Settings"/>, as the recorded flight found them.</summary>
    public MemoryPreferences SettingsStore()
    {
        var p = new MemoryPreferences();
        foreach (var (k, v) in Settings)
        {
            if (SettingsKeys.Find(k)?.Type == SettingsKeys.KeyType.Int) p.SetInt(k, (int)v);
            else p.SetFloat(k, v);
        }
        return p;
    }

    [Flags]
    private enum F : byte { Dt = 1, Controls = 2, SameControls = 4, Com = 8, SameCom = 16, Track = 32, Risers = 64 }

    /// <summary>Writes the recording to <paramref name="path"/> through a temporary file; returns an error text, or null.</summary>
    public string? Write(string path)
    {
        var tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                WriteTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return $"{path}: cannot write the flight recording: {e.Message}";
        }
    }

    public void WriteTo(Stream output)
    {
        var header = new JsonObject
        {
            ["format"] = "aloft flight recording",
            ["version"] = FormatVersion,
            ["app"] = App,
            ["landscape"] = Landscape,
            ["buildIndex"] = BuildIndex,
            ["seed"] = Seed,
            ["startUtc"] = StartUtc.ToString("o", CultureInfo.InvariantCulture),
            ["pilot"] = Pilot,
            ["glider"] = Glider,
            ["airStart"] = AirStart,
            ["airStartClearance"] = AirStartClearance,
            ["airStartPathDeg"] = AirStartPathDeg,
            ["primeWind"] = PrimeWind,
            ["frames"] = Tape.Frames.Count,
            ["seconds"] = Math.Round(Tape.Seconds, 3),
            ["settings"] = new JsonObject(Settings.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
        };
        var head = Encoding.UTF8.GetBytes(header.ToJsonString());
        var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes(Magic));
        w.Write((byte)FormatVersion);
        w.Write(head.Length);
        w.Write(head);
        w.Flush();
        using var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true);
        using var b = new BinaryWriter(gz, Encoding.UTF8, leaveOpen: true);
        var frames = Tape.Frames;
        b.Write(frames.Count);
        TapeFrame prev = default;
        bool first = true;
        TapeFrame lastControls = default, lastCom = default;
        bool anyControls = false, anyCom = false;
        foreach (var f in frames)
        {
            F flags = 0;
            if (first || BitConverter.SingleToInt32Bits(f.Dt) != BitConverter.SingleToInt32Bits(prev.Dt)) flags |= F.Dt;
            if (f.HasControls) flags |= anyControls && SameControls(f, lastControls) ? F.SameControls : F.Controls;
            if (f.HasControls && !SameRisers(f, lastControls)) flags |= F.Risers;
            if (f.HasCom) flags |= anyCom && Bits(f.Com) == Bits(lastCom.Com) ? F.SameCom : F.Com;
            if (f.HasTrack) flags |= F.Track;
            b.Write((byte)flags);
            if ((flags & F.Dt) != 0) b.Write(f.Dt);
            if ((flags & F.Controls) != 0)
            {
                b.Write(f.BrakeL); b.Write(f.BrakeR); b.Write(f.Trim); b.Write(f.SpeedBar); b.Write(f.RearRisers);
            }
            if ((flags & F.Risers) != 0) { b.Write(f.CollapseL); b.Write(f.CollapseR); }
            if ((flags & F.Com) != 0) WriteV(b, f.Com);
            if ((flags & F.Track) != 0) { WriteV(b, f.Pilot); WriteV(b, f.Wing); }
            if (f.HasControls) { lastControls = f; anyControls = true; }
            if (f.HasCom) { lastCom = f; anyCom = true; }
            prev = f;
            first = false;
        }
        b.Write(Tape.RunStep ?? -1L);
        b.Write(Tape.Events.Count);
        foreach (var e in Tape.Events)
        {
            b.Write(e.Frame);
            b.Write((byte)e.Kind);
            b.Write(e.Value);
        }
        b.Write(Encoding.ASCII.GetBytes("END!"));
    }

    private static bool SameControls(in TapeFrame a, in TapeFrame b) =>
        BitConverter.SingleToInt32Bits(a.BrakeL) == BitConverter.SingleToInt32Bits(b.BrakeL)
        && BitConverter.SingleToInt32Bits(a.BrakeR) == BitConverter.SingleToInt32Bits(b.BrakeR)
        && BitConverter.SingleToInt32Bits(a.Trim) == BitConverter.SingleToInt32Bits(b.Trim)
        && BitConverter.SingleToInt32Bits(a.SpeedBar) == BitConverter.SingleToInt32Bits(b.SpeedBar)
        && a.RearRisers == b.RearRisers;

    // Before the first controls every pull counts as 0 (the default frame), so a flight without a collapse writes none.
    private static bool SameRisers(in TapeFrame a, in TapeFrame b) =>
        BitConverter.SingleToInt32Bits(a.CollapseL) == BitConverter.SingleToInt32Bits(b.CollapseL)
        && BitConverter.SingleToInt32Bits(a.CollapseR) == BitConverter.SingleToInt32Bits(b.CollapseR);

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static void WriteV(BinaryWriter b, Vector3 v) { b.Write(v.X); b.Write(v.Y); b.Write(v.Z); }

    /// <summary>Largest file read as a recording, bytes.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>Most frames a recording may hold: 24 hours at 120 frames a second.</summary>
    public const int MaxFrames = 24 * 3600 * 120;

    /// <summary>
    /// Reads and checks a recording. A file that is not one, comes from a newer version, is cut short or
    /// holds an impossible value is refused with a <see cref="ContentException"/> naming the file and the field.
    /// </summary>
    public static FlightRecording Read(string path)
    {
        var full = Path.GetFullPath(path);
        byte[] bytes;
        try
        {
            // An hour of flight takes about a megabyte and a half: anything this large is no recording of ours.
            long length = new FileInfo(full).Length;
            if (length > MaxBytes) throw new ContentException(full, "file", $"{length} bytes is larger than a recording can be ({MaxBytes} bytes)");
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(full, "file", $"cannot be read: {e.Message}", e);
        }
        return Read(full, bytes);
    }

    public static FlightRecording Read(string full, byte[] bytes)
    {
        ContentException Bad(string field, string problem) => new(full, field, problem);
        if (bytes.Length < Magic.Length + 5 || Encoding.ASCII.GetString(bytes, 0, Magic.Length) != Magic)
            throw Bad("header", $"not an Aloft flight recording (it does not begin with {Magic})");
        int version = bytes[Magic.Length];
        if (version != FormatVersion)
            throw Bad("version", $"format version {version}; this version of Aloft reads version {FormatVersion}");
        int headLen = BitConverter.ToInt32(bytes, Magic.Length + 1);
        int bodyAt = Magic.Length + 5 + headLen;
        if (headLen <= 0 || bodyAt > bytes.Length) throw Bad("header", "the header is cut short");
        JsonObject h;
        try { h = JsonNode.Parse(bytes.AsSpan(Magic.Length + 5, headLen))?.AsObject() ?? throw Bad("header", "the header is empty"); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw Bad("header", $"the header is not JSON: {e.Message}"); }

        string Str(string name, bool required = true)
        {
            var n = h[name];
            if (n == null) return required ? throw Bad($"$.{name}", "missing") : "";
            try { return n.GetValue<string>(); }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { throw Bad($"$.{name}", "is not a text"); }
        }
        double Num(string name, double lo, double hi, double? dflt = null)
        {
            var n = h[name];
            if (n == null) return dflt ?? throw Bad($"$.{name}", "missing");
            double v;
            try { v = n.GetValue<double>(); }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { throw Bad($"$.{name}", "is not a number"); }
            if (!double.IsFinite(v) || v < lo || v > hi) throw Bad($"$.{name}", $"{v.ToString(CultureInfo.InvariantCulture)} is outside {lo} … {hi}");
            return v;
        }
        bool Bool(string name)
        {
            var n = h[name];
            if (n == null) return false;
            try { return n.GetValue<bool>(); }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { throw Bad($"$.{name}", "is not true or false"); }
        }

        var landscape = Str("landscape");
        if (!LandscapeDefinition.IsValidName(landscape)) throw Bad("$.landscape", $"'{landscape}' is not a landscape name");
        var settings = new SortedDictionary<string, float>(StringComparer.Ordinal);
        if (h["settings"] is JsonNode sn)
        {
            if (sn is not JsonObject so) throw Bad("$.settings", "is not an object");
            foreach (var (k, v) in so)
            {
                var entry = SettingsKeys.Find(k) ?? throw Bad($"$.settings.{k}", "is not a setting this version of Aloft knows");
                float x;
                try { x = v?.GetValue<float>() ?? throw Bad($"$.settings.{k}", "is null"); }
                catch (Exception e) when (e is InvalidOperationException or FormatException) { throw Bad($"$.settings.{k}", "is not a number"); }
                if (!float.IsFinite(x)) throw Bad($"$.settings.{k}", "is not a finite number");
                if (entry.Type == SettingsKeys.KeyType.Int && x != MathF.Round(x)) throw Bad($"$.settings.{k}", $"{x} is not a whole number");
                if (SettingsKeys.Ranges.TryGetValue(k, out var r) && (x < r.Min || x > r.Max)) throw Bad($"$.settings.{k}", $"{x} is outside {r.Min} … {r.Max}");
                settings[k] = x;
            }
        }
        DateTime start = default;
        var startText = Str("startUtc", required: false);
        if (startText.Length > 0 && !DateTime.TryParse(startText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out start))
            throw Bad("$.startUtc", $"'{startText}' is not a date");
        int declared = (int)Num("frames", 0, MaxFrames);

        var frames = new TapeFrames();
        var events = new List<TapeEvent>();
        long? runStep;
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, bodyAt, bytes.Length - bodyAt), CompressionMode.Decompress);
            using var b = new BinaryReader(gz);
            int n = b.ReadInt32();
            if (n != declared) throw Bad("frames", $"the body holds {n} frames, the header says {declared}");
            TapeFrame last = default, lastControls = default, lastCom = default;
            bool anyControls = false, anyCom = false;
            for (int i = 0; i < n; i++)
            {
                var flags = (F)b.ReadByte();
                string at = $"frames[{i}]";
                if ((flags & ~(F.Dt | F.Controls | F.SameControls | F.Com | F.SameCom | F.Track | F.Risers)) != 0) throw Bad(at, $"unknown flags {(byte)flags}");
                var f = new TapeFrame { Dt = last.Dt };
                if ((flags & F.Dt) != 0) f.Dt = b.ReadSingle();
                else if (i == 0) throw Bad(at + ".dt", "the first frame has no step");
                if (!float.IsFinite(f.Dt) || f.Dt < 0f || f.Dt > 1f) throw Bad(at + ".dt", $"{f.Dt} is not a frame step of 0 … 1 s");
                if ((flags & F.Controls) != 0)
                {
                    f.HasControls = true;
                    f.BrakeL = b.ReadSingle(); f.BrakeR = b.ReadSingle(); f.Trim = b.ReadSingle(); f.SpeedBar = b.ReadSingle(); f.RearRisers = b.ReadBoolean();
                    Check(at + ".brakeL", f.BrakeL, -5f, 0f); Check(at + ".brakeR", f.BrakeR, -5f, 0f);
                    Check(at + ".trim", f.Trim, -1f, 1f); Check(at + ".speedBar", f.SpeedBar, 0f, 1f);
                }
                else if ((flags & F.SameControls) != 0)
                {
                    if (!anyControls) throw Bad(at + ".controls", "repeats controls no earlier frame gave");
                    f.HasControls = true;
                    f.BrakeL = lastControls.BrakeL; f.BrakeR = lastControls.BrakeR; f.Trim = lastControls.Trim; f.SpeedBar = lastControls.SpeedBar; f.RearRisers = lastControls.RearRisers;
                }
                if (f.HasControls) { f.CollapseL = lastControls.CollapseL; f.CollapseR = lastControls.CollapseR; }
                if ((flags & F.Risers) != 0)
                {
                    if (!f.HasControls) throw Bad(at + ".risers", "front risers without the controls they go with");
                    f.CollapseL = b.ReadSingle(); f.CollapseR = b.ReadSingle();
                    Check(at + ".collapseL", f.CollapseL, 0f, 1f); Check(at + ".collapseR", f.CollapseR, 0f, 1f);
                }
                if ((flags & F.Com) != 0)
                {
                    f.HasCom = true;
                    f.Com = ReadV(b);
                    if (!Finite(f.Com) || f.Com.Length() > 10f) throw Bad(at + ".com", $"{f.Com} is not a centre of mass within 10 m of the pilot");
                }
                else if ((flags & F.SameCom) != 0)
                {
                    if (!anyCom) throw Bad(at + ".com", "repeats a centre of mass no earlier frame gave");
                    f.HasCom = true;
                    f.Com = lastCom.Com;
                }
                if ((flags & F.Track) != 0)
                {
                    f.HasTrack = true;
                    f.Pilot = ReadV(b);
                    f.Wing = ReadV(b);
                    if (!Finite(f.Pilot) || !Finite(f.Wing)) throw Bad(at + ".track", "a position is not finite");
                }
                if (f.HasControls) { lastControls = f; anyControls = true; }
                if (f.HasCom) { lastCom = f; anyCom = true; }
                frames.Add(f);
                last = f;
            }
            long rs = b.ReadInt64();
            if (rs < -1) throw Bad("runStep", $"{rs} is not a fixed-step number");
            runStep = rs >= 0 ? rs : null;
            int ne = b.ReadInt32();
            if (ne < 0 || ne > n * 4 + 16) throw Bad("events", $"{ne} events is not a count this recording can hold");
            for (int i = 0; i < ne; i++)
            {
                long frame = b.ReadInt64();
                var kind = (TapeEventKind)b.ReadByte();
                float value = b.ReadSingle();
                string at = $"events[{i}]";
                if (frame < 1 || frame > n + 1) throw Bad(at + ".frame", $"{frame} is not a frame of the recording (1 … {n + 1})");
                if (i > 0 && frame < events[^1].Frame) throw Bad(at + ".frame", "events must be in frame order");
                if (!Enum.IsDefined(kind)) throw Bad(at + ".kind", $"unknown kind {(byte)kind}");
                if (!float.IsFinite(value)) throw Bad(at + ".value", "is not finite");
                events.Add(new TapeEvent(frame, kind, value));
            }
            if (Encoding.ASCII.GetString(b.ReadBytes(4)) != "END!") throw Bad("end", "the end mark is missing (the file is damaged)");
        }
        catch (EndOfStreamException) { throw Bad("frames", $"the recording ends early after {frames.Count} of {declared} frames (the file is cut short)"); }
        catch (InvalidDataException e) { throw Bad("frames", $"the compressed body is damaged: {e.Message}"); }

        return new FlightRecording
        {
            App = Str("app", required: false),
            Landscape = landscape,
            BuildIndex = (int)Num("buildIndex", 0, 1000, 2),
            Seed = (int)Num("seed", int.MinValue, int.MaxValue, 0),
            StartUtc = start,
            Pilot = Str("pilot", required: false),
            Glider = Str("glider", required: false),
            AirStart = Bool("airStart"),
            AirStartClearance = (float)Num("airStartClearance", 0, 10_000, 30),
            AirStartPathDeg = (float)Num("airStartPathDeg", -90, 90, 6),
            PrimeWind = Bool("primeWind"),
            Settings = settings,
            Tape = FlightTape.Play(frames, events, runStep),
        };

        void Check(string field, float v, float lo, float hi)
        {
            if (!float.IsFinite(v) || v < lo || v > hi) throw Bad(field, $"{v} is outside {lo} … {hi}");
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 ReadV(BinaryReader b) => new(b.ReadSingle(), b.ReadSingle(), b.ReadSingle());
}
