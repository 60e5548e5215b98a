/*
 * Checks that a run recording survives being written and read, that files which are broken or
 * unpack too far are refused, and how the archive keeps one best run for each mode and level. Most
 * tests start from Sample, whose default mode 1 and level 4 match the BestFileName(1, 4) they look
 * under. Body and Packed take a recording file apart and build one by hand, so both repeat the
 * header layout and must change together with it. Tests that need real files work in a temporary
 * folder with a random name and delete it at the end.
 */
using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;

namespace Airtime.Game.Tests.Runs;

public class RunRecordingTests
{
    /// <summary>
    /// The run is built without randomness, so two calls with the same arguments give equal runs.
    /// Tests vary one argument to make a run slower or faster, or one that belongs to another level
    /// or mode.
    /// </summary>
    private static RunRecording Sample(int runSteps = 500, int level = 4, int mode = 1)
    {
        var run = new RunRecording { Mode = mode, Level = level, Vehicle = 3, StartRemainder = 0.0042, CarStartStep = 10, DriveStartStep = 610 };
        for (int i = 0; i < 300; i++)
        {
            // Both values change along the list: every seventh frame has the odd length, and
            // frames 101 to 149 carry 0.2 in place of 1. A reader that mixed up or repeated
            // entries would fail the comparison.
            run.Frames.Add(new RunFrame(i % 7 == 0 ? 0.0171f : 1f / 60f, i is > 100 and < 150 ? 0.2f : 1f));
        }

        for (int i = 0; i < 1200; i++)
        {
            // The channels switch at different periods so that they overlap in many ways: the
            // brake comes on from step 901, the handbrake for 5 steps in 200, boost for 10 in 50
            // and key steering for 120 in 300, while steering swings through both signs.
            run.Inputs.Add(StepInput.From(1f, i > 900 ? 0.5f : 0f, MathF.Sin(i * 0.01f), i % 200 < 5 ? 1f : 0f, i % 50 < 10 ? 1f : 0f, keySteering: i % 300 < 120));
        }

        for (int i = 0; i < 240; i++)
        {
            run.Poses.Add(new RunPose(new Vector3(i * 0.37f, -3.5f + (i * 0.01f), -i * 2.1f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.05f, -0.02f)));
        }

        run.Events.Add(new RunEvent(120, RunEventKind.Respawn));
        run.Events.Add(new RunEvent(200, RunEventKind.Revive));
        run.Checkpoints.AddRange(new[] { 800, 950 });
        // RunSteps is counted from the start of driving, not from step 0. With the defaults the
        // finish is 610 + 500 = 1110 and the total 1910, and the archive tests read 500 back.
        run.FinishStep = run.DriveStartStep + runSteps;
        run.TotalSteps = run.FinishStep + 800;
        run.FinalPosition = new Vector3(12.5f, -3.25f, -800.125f);
        run.FinalVelocity = new Vector3(0.1f, -0.02f, 0.03f);
        return run;
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var run = Sample();
        var back = RunRecording.Decode(run.Encode());

        Assert.Equal((run.Mode, run.Level, run.Vehicle, run.StartRemainder), (back.Mode, back.Level, back.Vehicle, back.StartRemainder));
        Assert.Equal((run.CarStartStep, run.DriveStartStep, run.FinishStep, run.TotalSteps), (back.CarStartStep, back.DriveStartStep, back.FinishStep, back.TotalSteps));
        Assert.Equal(run.Frames, back.Frames);
        Assert.Equal(run.Inputs, back.Inputs);
        Assert.Equal(run.Events, back.Events);
        Assert.Equal(run.Checkpoints, back.Checkpoints);
        Assert.Equal(run.FinalPosition, back.FinalPosition);
        Assert.Equal(run.FinalVelocity, back.FinalVelocity);
        Assert.Equal(run.Poses.Count, back.Poses.Count);
        // Poses are the one list compared with a tolerance, a millimetre in place and nearly 1 in
        // the dot product; the lists above must be equal entry for entry. The absolute value is
        // needed because a quaternion and its negative are the same rotation.
        for (int i = 0; i < run.Poses.Count; i++)
        {
            Assert.InRange(Vector3.Distance(run.Poses[i].Position, back.Poses[i].Position), 0f, 0.001f);
            Assert.InRange(MathF.Abs(Quaternion.Dot(run.Poses[i].Rotation, back.Poses[i].Rotation)), 0.9999f, 1.0001f);
        }
    }

    [Fact]
    public void Stored_inputs_are_the_values_the_car_drove_with()
    {
        // The car is handed back exactly the decoded values, so replaying them cannot drift from the run.
        foreach (float v in new[] { -1f, -0.3337f, 0f, 0.01f, 0.5f, 1f })
        {
            // Converting a second time must change nothing, which is what lets a stored value be
            // fed back to the car. The first conversion may move the steering, but by no more than
            // half of 1/127, about 0.004.
            var q = StepInput.From(Math.Abs(v), Math.Abs(v), v, 1f, 0f);
            var again = StepInput.From(q.ThrottleValue, q.BrakeValue, q.SteeringValue, q.HandbrakeValue, q.BoostValue);
            Assert.Equal(q, again);
            Assert.InRange(MathF.Abs(q.SteeringValue - v), 0f, 0.5f / 127f);
        }
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a bad one. The flipped byte, seventh from the
    /// end, lies in the compressed body that the checksum covers, and index 4 is the version byte,
    /// right after the four letters that open the file. Both work on a clone and leave the good
    /// bytes as they were.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "not a recording", _ => "hello, this is not a run at all"u8.ToArray() },
        { "cut short", d => d[..(d.Length / 2)] },
        { "a byte flipped", d => { var c = (byte[])d.Clone(); c[^7] ^= 0x5A; return c; } },
        { "another version", d => { var c = (byte[])d.Clone(); c[4] = 99; return c; } },
        { "bytes added", d => d.Concat(new byte[] { 1, 2, 3 }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_best_run_is_ignored_with_one_log_line(string why, Func<byte[], byte[]> damage)
    {
        var good = Sample().Encode();
        var bad = damage(good);
        // Decode itself throws; the archive below has to turn that into a null result and a single
        // log line.
        Assert.Throws<InvalidDataException>(() => RunRecording.Decode(bad));

        var files = new MemoryRunFiles();
        files.Write(RunArchive.BestFileName(1, 4), bad);
        var archive = new RunArchive { Files = files };
        var (log, capture) = Logs();

        Assert.Null(archive.Best(1, 4, log));
        Assert.Single(capture.Entries);
        Assert.Contains(RunArchive.BestFileName(1, 4), capture.Entries[0].Message);
        // The name is there only to tell the cases apart in the test results; the discard counts
        // as a use of the parameter.
        _ = why;

        // Set aside under its own name, never lost under the next best.
        var aside = Assert.Single(files.Files.Keys);
        Assert.StartsWith(RunArchive.BestFileName(1, 4) + ".damaged-", aside);
        Assert.Equal(bad, files.Files[aside]);

        // A damaged best does not block the next finished run from being kept.
        Assert.True(archive.Offer(Sample(), log));
        Assert.NotNull(archive.Best(1, 4, log));
    }

    [Fact]
    public void A_best_run_of_another_level_under_this_name_is_ignored()
    {
        var files = new MemoryRunFiles();
        // The file is a sound recording, so decoding cannot be what rejects it: the level stored
        // inside, 9, has to be compared with the 4 that was asked for.
        files.Write(RunArchive.BestFileName(1, 4), Sample(level: 9).Encode());
        var (log, capture) = Logs();
        Assert.Null(new RunArchive { Files = files }.Best(1, 4, log));
        Assert.Single(capture.Entries);
    }

    [Fact]
    public void The_best_run_is_replaced_only_by_a_faster_one()
    {
        var archive = new RunArchive();
        var (log, _) = Logs();

        Assert.True(archive.Offer(Sample(runSteps: 500), log));
        Assert.False(archive.Offer(Sample(runSteps: 620), log));
        // A tie is not faster, so the run already kept stays. One step less, 499 against 500, is
        // enough to replace it.
        Assert.False(archive.Offer(Sample(runSteps: 500), log));
        Assert.Equal(500, archive.Best(1, 4, log)!.RunSteps);

        Assert.True(archive.Offer(Sample(runSteps: 499), log));
        Assert.Equal(499, archive.Best(1, 4, log)!.RunSteps);

        // Other levels and modes keep their own best; an unfinished run is never kept.
        Assert.True(archive.Offer(Sample(runSteps: 900, mode: 2), log));
        // The 900-step run was accepted although it is slower than 499, because it competes only
        // within mode 2.
        Assert.Equal(499, archive.Best(1, 4, log)!.RunSteps);
        var unfinished = Sample();
        unfinished.FinishStep = -1;
        Assert.False(archive.Offer(unfinished, log));
    }

    [Fact]
    public void Best_runs_are_files_in_the_given_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "airtime-runs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (log, _) = Logs();
            var archive = new RunArchive { Files = new FolderRunFiles(Path.Combine(folder, "runs")) };
            // The "runs" folder does not exist yet: looking for a best run there must give null,
            // and the offer that follows must create it.
            Assert.Null(archive.Best(1, 4, log));
            Assert.True(archive.Offer(Sample(), log));
            Assert.True(File.Exists(Path.Combine(folder, "runs", RunArchive.BestFileName(1, 4))));
            // A second archive over the same folder has nothing in memory, so the run it returns
            // must have come from the file.
            Assert.Equal(500, new RunArchive { Files = new FolderRunFiles(Path.Combine(folder, "runs")) }.Best(1, 4, log)!.RunSteps);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A file in the recording's form around any body: a version, the deflated body, its checksum, and (from
    /// version 2) the inflated length the header claims.</summary>
    private static byte[] Packed(int version, byte[] body, int? claimed = null)
    {
        var deflated = new MemoryStream();
        // The stream has to be disposed before the bytes are taken, since closing it writes out
        // the last of the compressed data.
        using (var z = new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(body);
        }

        byte[] packed = deflated.ToArray();
        // This is 32-bit FNV-1a over the compressed bytes, and it relies on uint multiplication
        // wrapping round. It must agree with the reader's sum, or a file would be refused for its
        // checksum and the length limits would go untested.
        uint sum = 2166136261;
        foreach (byte b in packed)
        {
            sum = (sum ^ b) * 16777619;
        }

        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write("ATRN"u8);
        w.Write((byte)version);
        w.Write(packed.Length);
        w.Write(sum);
        // Version 1 has a header of 4 + 1 + 4 + 4 = 13 bytes; the inflated length makes it 17 from
        // version 2 on. Passing a claimed length lets a test write a header that disagrees with
        // its body.
        if (version >= 2)
        {
            w.Write(claimed ?? body.Length);
        }

        w.Write(packed);
        return file.ToArray();
    }

    /// <summary>The inflated body of a recording as this game writes it.</summary>
    private static byte[] Body(RunRecording run)
    {
        var file = run.Encode();
        // The 17 skipped bytes are the header of the current version: letters, version, packed
        // length, checksum and inflated length. A change to the header has to be made here too.
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(file, 17, file.Length - 17), System.IO.Compression.CompressionMode.Decompress);
        var body = new MemoryStream();
        z.CopyTo(body);
        return body.ToArray();
    }

    /// <summary>
    /// Each entry receives the inflated body of a good run and returns a whole file with a correct
    /// checksum, so only the size can be the reason to refuse it. Claims one byte short and one
    /// byte long test both sides of the exact length.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Bombs() => new()
    {
        // A good run and then 64 MB of zeros: a few kilobytes on disk, with a right length and checksum.
        { "version 1, zeros after the run", body => Packed(1, body.Concat(new byte[64 << 20]).ToArray()) },
        { "version 2, zeros after the run", body => Packed(2, body.Concat(new byte[64 << 20]).ToArray(), claimed: body.Length) },
        { "version 2, a body longer than the header says", body => Packed(2, body, claimed: body.Length - 1) },
        { "version 2, a body shorter than the header says", body => Packed(2, body, claimed: body.Length + 1) },
        { "version 2, a claim past the cap", body => Packed(2, body, claimed: RunRecording.MaxBodyBytes + 1) },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_body_that_unpacks_past_its_header_or_the_cap_is_refused_without_unpacking_it(string why, Func<byte[], byte[]> make)
    {
        var file = make(Body(Sample()));
        // The count covers this thread alone, so tests running beside this one do not disturb it,
        // and the file is built beforehand to keep its own 64 MB out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => RunRecording.Decode(file));
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;

        // Version 1 has only the cap to stop it; version 2 stops at the length it claimed.
        Assert.InRange(taken, 0, why.StartsWith("version 1", StringComparison.Ordinal) ? 3L * RunRecording.MaxBodyBytes : 1L << 20);
        Assert.Contains("recording", e.Message);
    }

    [Fact]
    public void A_recording_made_before_lengths_and_key_steering_still_reads_as_stick_steering()
    {
        // A best run as an earlier build wrote it: no body length in the header, no key-steering channel.
        var v1 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Runs", "Version1", "m0-l2-car0.run"));
        Assert.Equal(1, v1[4]);
        var run = RunRecording.Decode(v1);
        Assert.True(run.Finished);
        Assert.NotEmpty(run.Inputs);
        // The run must steer somewhere, or finding no key steering in it would prove little.
        Assert.Contains(run.Inputs, i => i.Steering != 0);
        Assert.DoesNotContain(run.Inputs, i => i.KeySteering);

        // Written again it is the current version and reads back the same.
        var now = run.Encode();
        Assert.Equal(RunRecording.FormatVersion, now[4]);
        // Whole files are compared, not fields, so values rounded on the first write must not
        // shift again on the second.
        Assert.Equal(now, RunRecording.Decode(now).Encode());
    }

    /// <summary>
    /// Best runs on another thread with a limit of 20 seconds, so a read that blocks fails the test
    /// instead of hanging it. The pipe case needs the mkfifo command on the machine.
    /// </summary>
    [Theory]
    [InlineData("named pipe")]
    [InlineData("oversized")]
    public async Task A_best_run_that_is_a_pipe_or_too_large_is_left_alone_and_the_race_has_no_ghost(string kind)
    {
        string folder = Path.Combine(Path.GetTempPath(), "airtime-runs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, RunArchive.BestFileName(1, 4));
        try
        {
            if (kind == "named pipe")
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
                mkfifo.WaitForExit();
                Assert.Equal(0, mkfifo.ExitCode);
            }
            else
            {
                using var f = File.Create(path);
                f.SetLength(1L << 30); // sparse
            }

            var (log, capture) = Logs();
            var archive = new RunArchive { Files = new FolderRunFiles(folder) };

            // Reading a pipe would wait for a writer for ever: the level start must not.
            var best = await Task.Run(() => archive.Best(1, 4, log)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Null(best);
            Assert.Contains(kind == "named pipe" ? "is a named pipe" : "is larger than", Assert.Single(capture.Entries).Message);
            // Unlike a damaged recording, which is renamed, this entry must still be there under
            // its own name with nothing beside it.
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each call makes a new log and sink, so a test that expects a single entry counts only what
    /// its own calls wrote.
    /// </summary>
    private static (Log Log, CaptureLogSink Capture) Logs()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        return (log, capture);
    }
}
