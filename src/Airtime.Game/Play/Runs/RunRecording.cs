using System.IO.Compression;
using System.Numerics;
using Airtime.Game.Play.Level;

namespace Airtime.Game.Play.Runs;

/// <summary>Something the player did to the run besides driving: it is played back on the same frame.</summary>
/// <summary>A level event and the frame of the recording it happened before.</summary>
public readonly record struct RunEvent(int Frame, RunEventKind Kind);

/// <summary>One frame of the run as the clock took it: its real time and the time scale in force.</summary>
public readonly record struct RunFrame(float RealDeltaTime, float TimeScale);

/// <summary>The driver inputs of one fixed step, as the car used them (one byte each), and whether the steering came
/// from keys, which the car answers at its own pace.</summary>
public readonly record struct StepInput(byte Throttle, byte Brake, sbyte Steering, byte Handbrake, byte Boost, bool KeySteering = false)
{
    public float ThrottleValue => Throttle / 255f;

    public float BrakeValue => Brake / 255f;

    public float SteeringValue => Steering / 127f;

    public float HandbrakeValue => Handbrake / 255f;

    public float BoostValue => Boost / 255f;

    /// <summary>The nearest stored inputs to what the car holds.</summary>
    public static StepInput From(float throttle, float brake, float steering, float handbrake, float boost, bool keySteering = false) => new(
        Unit(throttle), Unit(brake), (sbyte)MathF.Round(Math.Clamp(steering, -1f, 1f) * 127f), Unit(handbrake), Unit(boost), keySteering);

    private static byte Unit(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Where the car was at one sample of the run (every <see cref="RunRecording.PoseInterval"/> steps).</summary>
public readonly record struct RunPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// A recorded level run: from the objective's OK to the success panel, every frame's time, every fixed step's driver
/// inputs, the level events, the checkpoints passed and a coarse pose track for the ghost.
/// </summary>
/// <remarks>
/// Steps are counted from the start of the recording. Replaying the frames, inputs and events through the same
/// level reproduces the run step for step; the pose track only draws the ghost.
/// </remarks>
public sealed class RunRecording
{
    /// <summary>The version written. Version 2 added the body's inflated length to the header and the steering keys'
    /// channel to the body; version 1 files (without either) are still read, under the same overall cap, as stick steering.
    /// Version 3 added the build that made the run and the player's name at the start of the body; versions 1 and 2
    /// read with neither.</summary>
    public const int FormatVersion = 3;

    /// <summary>The longest player name a recording keeps, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 128;

    /// <summary>The longest run a recording holds: an hour, over 25 times the bot's time on the longest level.</summary>
    public const int MaxRunSeconds = 60 * 60;

    /// <summary>Fixed steps in <see cref="MaxRunSeconds"/> (a hundred a second).</summary>
    public const int MaxSteps = MaxRunSeconds * 100;

    /// <summary>The largest body a recording inflates to: an hour at 240 frames a second with every frame, input and
    /// pose stored in its longest form (about 3.8 KB a second) fits; a body that would inflate past it is damaged.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>The largest recording file read: the body stored without any packing, and its header.</summary>
    public const int MaxFileBytes = MaxBodyBytes + (64 * 1024);

    /// <summary>Steps between two poses of the pose track.</summary>
    public const int PoseInterval = 10;

    /// <summary>Frame times that are a whole number of these parts of a second are stored as that number.</summary>
    public const float FrameTimeQuanta = 10000f;

    /// <summary>Game seconds per fixed step the run was driven with.</summary>
    public const float StepSeconds = 0.01f;

    private static ReadOnlySpan<byte> Magic => "ATRN"u8;

    /// <summary>A recording with room for a run of <paramref name="minutes"/> at up to <paramref name="framesPerSecond"/>,
    /// so recording it allocates nothing frame by frame (the lists only grow past that).</summary>
    public static RunRecording WithRoomFor(float minutes, int framesPerSecond)
    {
        int steps = (int)(minutes * 60f / StepSeconds);
        var run = new RunRecording();
        run.Frames.Capacity = (int)(minutes * 60f * framesPerSecond);
        run.Inputs.Capacity = steps;
        run.Poses.Capacity = (steps / PoseInterval) + 1;
        run.Events.Capacity = 32;
        run.Checkpoints.Capacity = 64;
        return run;
    }

    /// <summary>The format version the recording was read from (<see cref="FormatVersion"/> for a new one).</summary>
    public int FileVersion { get; private set; } = FormatVersion;

    /// <summary>The game's version that recorded the run ("" before version 3).</summary>
    public string BuildVersion { get; set; } = "";

    /// <summary>The <see cref="RunBuild.Fingerprint"/> of the build that recorded the run ("" before version 3).</summary>
    public string BuildFingerprint { get; set; } = "";

    /// <summary>Who drove it, as the settings named the player then ("" when unnamed or before version 3).</summary>
    public string PlayerName { get; set; } = "";

    public int Mode { get; set; }

    public int Level { get; set; }

    public int Vehicle { get; set; }

    /// <summary>Game time the clock held towards its next step when the run began.</summary>
    public double StartRemainder { get; set; }

    public List<RunFrame> Frames { get; } = new();

    /// <summary>The step at which the car took its first step (the first entry of <see cref="Inputs"/>).</summary>
    public int CarStartStep { get; set; } = -1;

    public List<StepInput> Inputs { get; } = new();

    public List<RunEvent> Events { get; } = new();

    /// <summary>Steps at which checkpoints were passed, in order.</summary>
    public List<int> Checkpoints { get; } = new();

    /// <summary>Pose at the start of steps <see cref="CarStartStep"/>, +<see cref="PoseInterval"/>, …</summary>
    public List<RunPose> Poses { get; } = new();

    /// <summary>The step the driving controls came up at; -1 if they never did.</summary>
    public int DriveStartStep { get; set; } = -1;

    /// <summary>The step the car crossed the finish line at; -1 if it never did.</summary>
    public int FinishStep { get; set; } = -1;

    /// <summary>Steps from the start of the recording to its end.</summary>
    public int TotalSteps { get; set; }

    public Vector3 FinalPosition { get; set; }

    public Vector3 FinalVelocity { get; set; }

    public bool Finished => DriveStartStep >= 0 && FinishStep >= DriveStartStep;

    /// <summary>Fixed steps from the driving controls to the finish line.</summary>
    public int RunSteps => Finished ? FinishStep - DriveStartStep : -1;

    /// <summary>Game seconds from the driving controls to the finish line.</summary>
    public float RunTime => RunSteps * StepSeconds;

    /// <summary>A frame time rounded to the stored quantum: the desktop clock takes this while recording, so it packs small.</summary>
    public static float QuantiseFrameTime(float seconds) => Quanta((int)MathF.Round(seconds * FrameTimeQuanta));

    /// <summary>The ghost's pose <paramref name="steps"/> (fractional) after its car's first step, held at both ends.</summary>
    public RunPose PoseAt(double steps)
    {
        if (Poses.Count == 0)
        {
            return new RunPose(Vector3.Zero, Quaternion.Identity);
        }

        double at = Math.Max(0.0, steps / PoseInterval);
        int i = (int)Math.Floor(at);
        if (i >= Poses.Count - 1)
        {
            return Poses[^1];
        }

        float t = (float)(at - i);
        var a = Poses[i];
        var b = Poses[i + 1];
        return new RunPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    // ---- file form ---------------------------------------------------------------------------
    // "ATRN", a version byte, the deflated body's length and checksum, the body's inflated length, then the body
    // deflated. Inside, a frame time that is a whole number of quanta is stored as the change in that number (else
    // as the bits that changed), time scales as the bits that changed, inputs as runs of equal bytes per channel, and
    // poses as the change of their millimetre and rotation steps since the sample before (smooth motion gives small
    // numbers): keyboard driving packs a minute into a few kilobytes.

    public byte[] Encode()
    {
        var raw = new MemoryStream();
        var w = new BinaryWriter(raw);
        WriteText(w, BuildVersion, RunBuild.MaxTextBytes);
        WriteText(w, BuildFingerprint, RunBuild.MaxTextBytes);
        WriteText(w, PlayerName, MaxNameBytes);
        WriteVar(w, Mode);
        WriteVar(w, Level);
        WriteVar(w, Vehicle);
        w.Write(StartRemainder);
        WriteVar(w, DriveStartStep + 1);
        WriteVar(w, FinishStep + 1);
        WriteVar(w, TotalSteps);
        WriteVector(w, FinalPosition);
        WriteVector(w, FinalVelocity);

        WriteVar(w, Frames.Count);
        uint lastScale = 0;
        int lastQuanta = 0;
        foreach (var f in Frames)
        {
            uint dt = BitConverter.SingleToUInt32Bits(f.RealDeltaTime);
            uint scale = BitConverter.SingleToUInt32Bits(f.TimeScale);
            float whole = MathF.Round(f.RealDeltaTime * FrameTimeQuanta);
            int quanta = whole is >= 0f and < 1_000_000f ? (int)whole : -1;
            if (quanta >= 0 && BitConverter.SingleToUInt32Bits(Quanta(quanta)) == dt)
            {
                WriteVar(w, Zig(quanta - lastQuanta) << 1);
                lastQuanta = quanta;
            }
            else
            {
                w.Write((byte)1);
                w.Write(dt);
            }

            WriteVar(w, scale ^ lastScale);
            lastScale = scale;
        }

        WriteVar(w, CarStartStep + 1);
        WriteVar(w, Inputs.Count);
        WriteChannel(w, Inputs, static s => s.Throttle);
        WriteChannel(w, Inputs, static s => s.Brake);
        WriteChannel(w, Inputs, static s => (byte)s.Steering);
        WriteChannel(w, Inputs, static s => s.Handbrake);
        WriteChannel(w, Inputs, static s => s.Boost);
        WriteChannel(w, Inputs, static s => s.KeySteering ? (byte)1 : (byte)0);

        WriteVar(w, Events.Count);
        foreach (var e in Events)
        {
            WriteVar(w, e.Frame);
            w.Write((byte)e.Kind);
        }

        WriteVar(w, Checkpoints.Count);
        foreach (int c in Checkpoints)
        {
            WriteVar(w, c);
        }

        WriteVar(w, Poses.Count);
        Span<int> last = stackalloc int[7];
        Span<int> move = stackalloc int[7];
        last.Clear();
        move.Clear();
        Span<int> q = stackalloc int[7];
        foreach (var p in Poses)
        {
            Quantise(p, q);
            for (int k = 0; k < 7; k++)
            {
                int d = q[k] - last[k];
                WriteSigned(w, d - move[k]);
                move[k] = d;
                last[k] = q[k];
            }
        }

        w.Flush();
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(deflate);
        }

        var packed = body.ToArray();
        var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write(Magic);
        fw.Write((byte)FormatVersion);
        fw.Write(packed.Length);
        fw.Write(Checksum(packed));
        fw.Write((int)raw.Length);
        fw.Write(packed);
        fw.Flush();
        return file.ToArray();
    }

    /// <summary>Reads a recording; anything damaged, cut short, of another version or larger than any run throws
    /// <see cref="InvalidDataException"/>. The body is inflated no further than its header says (and never past
    /// <see cref="MaxBodyBytes"/>), so a small file cannot unpack into gigabytes.</summary>
    public static RunRecording Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 5 || !data[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a run recording");
        }

        int version = data[4];
        if (version is not (1 or 2 or FormatVersion))
        {
            throw new InvalidDataException($"recording version {data[4]}, this game reads up to {FormatVersion}");
        }

        if (data.Length > MaxFileBytes)
        {
            throw new InvalidDataException("recording is larger than any run");
        }

        int head = version == 1 ? 4 + 1 + 4 + 4 : 4 + 1 + 4 + 4 + 4;
        if (data.Length < head)
        {
            throw new InvalidDataException("recording cut short");
        }

        int length = BitConverter.ToInt32(data.Slice(5, 4));
        uint sum = BitConverter.ToUInt32(data.Slice(9, 4));
        if (length < 0 || length != data.Length - head)
        {
            throw new InvalidDataException("recording cut short");
        }

        // Version 1 did not say how long the body is: only the overall cap holds it.
        int bodyLength = version == 1 ? -1 : BitConverter.ToInt32(data.Slice(13, 4));
        if (version != 1 && (bodyLength < 0 || bodyLength > MaxBodyBytes))
        {
            throw new InvalidDataException("recording body length out of range");
        }

        var packed = data[head..].ToArray();
        if (Checksum(packed) != sum)
        {
            throw new InvalidDataException("recording checksum does not match");
        }

        try
        {
            using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            var body = Inflate(inflate, bodyLength);
            return ReadBody(new BinaryReader(new MemoryStream(body, writable: false)), version);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("recording body is damaged", e);
        }
    }

    /// <summary>The inflated body: exactly <paramref name="length"/> bytes, or (length -1) whatever there is up to
    /// <see cref="MaxBodyBytes"/>. One byte more than that is read to tell a body that goes on.</summary>
    private static byte[] Inflate(Stream inflate, int length)
    {
        int cap = length < 0 ? MaxBodyBytes : length;
        var body = new byte[length < 0 ? Math.Min(MaxBodyBytes, 64 * 1024) : length];
        int total = 0;
        while (total < cap)
        {
            if (total == body.Length)
            {
                Array.Resize(ref body, Math.Min(cap, body.Length * 2));
            }

            int n = inflate.Read(body, total, body.Length - total);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        Span<byte> more = stackalloc byte[1];
        if (inflate.Read(more) != 0)
        {
            throw new InvalidDataException(length < 0 ? "recording body is larger than any run" : "recording body is longer than its header says");
        }

        if (length >= 0 && total != length)
        {
            throw new InvalidDataException("recording body is shorter than its header says");
        }

        return total == body.Length ? body : body[..total];
    }

    private static RunRecording ReadBody(BinaryReader r, int version)
    {
        var rec = new RunRecording { FileVersion = version };
        if (version >= 3)
        {
            rec.BuildVersion = ReadText(r, RunBuild.MaxTextBytes);
            rec.BuildFingerprint = ReadText(r, RunBuild.MaxTextBytes);
            rec.PlayerName = ReadText(r, MaxNameBytes);
        }

        rec.Mode = ReadVar(r);
        rec.Level = ReadVar(r);
        rec.Vehicle = ReadVar(r);
        rec.StartRemainder = r.ReadDouble();
        rec.DriveStartStep = ReadVar(r) - 1;
        rec.FinishStep = ReadVar(r) - 1;
        rec.TotalSteps = ReadVar(r);
        rec.FinalPosition = ReadVector(r);
        rec.FinalVelocity = ReadVector(r);

        int frames = ReadCount(r);
        uint scale = 0;
        int quanta = 0;
        for (int i = 0; i < frames; i++)
        {
            uint head = (uint)ReadVarLong(r);
            float dt;
            if ((head & 1) == 0)
            {
                quanta += Unzig(head >> 1);
                dt = Quanta(quanta);
            }
            else if (head == 1)
            {
                dt = BitConverter.UInt32BitsToSingle(r.ReadUInt32());
            }
            else
            {
                throw new InvalidDataException("bad frame entry");
            }

            scale ^= (uint)ReadVarLong(r);
            rec.Frames.Add(new RunFrame(dt, BitConverter.UInt32BitsToSingle(scale)));
        }

        rec.CarStartStep = ReadVar(r) - 1;
        // Runs of equal inputs pack many steps into a few bytes, so the step count has a cap of its own.
        int steps = ReadVar(r);
        if (steps > MaxSteps)
        {
            throw new InvalidDataException("step count out of range");
        }

        var throttle = ReadChannel(r, steps);
        var brake = ReadChannel(r, steps);
        var steer = ReadChannel(r, steps);
        var hand = ReadChannel(r, steps);
        var boost = ReadChannel(r, steps);
        var keys = version >= 2 ? ReadChannel(r, steps) : new byte[steps];
        for (int i = 0; i < steps; i++)
        {
            rec.Inputs.Add(new StepInput(throttle[i], brake[i], (sbyte)steer[i], hand[i], boost[i], keys[i] != 0));
        }

        int events = ReadCount(r);
        for (int i = 0; i < events; i++)
        {
            int frame = ReadVar(r);
            var kind = (RunEventKind)r.ReadByte();
            if (kind is not (RunEventKind.Respawn or RunEventKind.Revive))
            {
                throw new InvalidDataException($"unknown run event {(int)kind}");
            }

            rec.Events.Add(new RunEvent(frame, kind));
        }

        int checkpoints = ReadCount(r);
        for (int i = 0; i < checkpoints; i++)
        {
            rec.Checkpoints.Add(ReadVar(r));
        }

        int poses = ReadCount(r);
        Span<int> q = stackalloc int[7];
        Span<int> move = stackalloc int[7];
        q.Clear();
        move.Clear();
        for (int i = 0; i < poses; i++)
        {
            for (int k = 0; k < 7; k++)
            {
                move[k] += ReadSigned(r);
                q[k] += move[k];
            }

            rec.Poses.Add(Dequantise(q));
        }

        if (r.BaseStream.Position != r.BaseStream.Length)
        {
            throw new InvalidDataException("recording has trailing bytes");
        }

        return rec;
    }

    private static void Quantise(RunPose p, Span<int> q)
    {
        q[0] = (int)MathF.Round(p.Position.X * 1000f);
        q[1] = (int)MathF.Round(p.Position.Y * 1000f);
        q[2] = (int)MathF.Round(p.Position.Z * 1000f);
        var r = Quaternion.Normalize(p.Rotation);
        q[3] = (int)MathF.Round(r.X * 32767f);
        q[4] = (int)MathF.Round(r.Y * 32767f);
        q[5] = (int)MathF.Round(r.Z * 32767f);
        q[6] = (int)MathF.Round(r.W * 32767f);
    }

    private static RunPose Dequantise(ReadOnlySpan<int> q)
    {
        var rot = new Quaternion(q[3] / 32767f, q[4] / 32767f, q[5] / 32767f, q[6] / 32767f);
        rot = rot.LengthSquared() > 1e-6f ? Quaternion.Normalize(rot) : Quaternion.Identity;
        return new RunPose(new Vector3(q[0] / 1000f, q[1] / 1000f, q[2] / 1000f), rot);
    }

    private static void WriteChannel(BinaryWriter w, List<StepInput> inputs, Func<StepInput, byte> pick)
    {
        int i = 0;
        while (i < inputs.Count)
        {
            byte v = pick(inputs[i]);
            int run = 1;
            while (i + run < inputs.Count && pick(inputs[i + run]) == v)
            {
                run++;
            }

            WriteVar(w, run);
            w.Write(v);
            i += run;
        }
    }

    private static byte[] ReadChannel(BinaryReader r, int count)
    {
        var values = new byte[count];
        int i = 0;
        while (i < count)
        {
            int run = ReadVar(r);
            byte v = r.ReadByte();
            if (run <= 0 || run > count - i)
            {
                throw new InvalidDataException("input run out of range");
            }

            values.AsSpan(i, run).Fill(v);
            i += run;
        }

        return values;
    }

    private static void WriteText(BinaryWriter w, string text, int maxBytes)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        if (bytes.Length > maxBytes)
        {
            throw new ArgumentException($"'{text}' is longer than a recording keeps ({maxBytes} bytes)", nameof(text));
        }

        WriteVar(w, bytes.Length);
        w.Write(bytes);
    }

    private static string ReadText(BinaryReader r, int maxBytes)
    {
        int n = ReadVar(r);
        if (n > maxBytes)
        {
            throw new InvalidDataException("text out of range");
        }

        var bytes = r.ReadBytes(n);
        if (bytes.Length != n)
        {
            throw new EndOfStreamException();
        }

        return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static float Quanta(int n) => n / FrameTimeQuanta;

    private static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int Unzig(uint u) => (int)(u >> 1) ^ -(int)(u & 1);

    private static void WriteSigned(BinaryWriter w, int v) => WriteVar(w, Zig(v));

    private static int ReadSigned(BinaryReader r) => Unzig((uint)ReadVarLong(r));

    private static void WriteVar(BinaryWriter w, int v)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(v);
        WriteVar(w, (uint)v);
    }

    private static void WriteVar(BinaryWriter w, uint v)
    {
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }

        w.Write((byte)v);
    }

    private static long ReadVarLong(BinaryReader r)
    {
        long v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            v |= (long)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }

        throw new InvalidDataException("number too long");
    }

    private static int ReadVar(BinaryReader r)
    {
        long v = ReadVarLong(r);
        if (v > int.MaxValue)
        {
            throw new InvalidDataException("number out of range");
        }

        return (int)v;
    }

    /// <summary>A count that the rest of the body could hold: guards against allocating for a damaged length.</summary>
    private static int ReadCount(BinaryReader r)
    {
        int n = ReadVar(r);
        if (n > r.BaseStream.Length * 8)
        {
            throw new InvalidDataException("count out of range");
        }

        return n;
    }

    // FNV-1a: enough to tell a damaged file from a good one.
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data)
        {
            h = (h ^ b) * 16777619;
        }

        return h;
    }
}
