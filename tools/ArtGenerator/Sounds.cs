namespace ArtGenerator;

/// <summary>Short synthesised effects, written as 44.1 kHz 16-bit mono PCM.</summary>
internal static class Sounds
{
    private const int Rate = 44100;
    // -3 dBFS.
    private static readonly double Peak = Math.Pow(10, -3 / 20.0);

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        WriteWav(Path.Combine(dir, "gridcell.wav"), Tap());
        WriteWav(Path.Combine(dir, "lineconnect.wav"), Sweep());
        WriteWav(Path.Combine(dir, "Button.wav"), Click());
    }

    /// <summary>A soft tap: a sine that drops in pitch as it decays, with a breath of filtered noise at the start.</summary>
    private static double[] Tap()
    {
        var n = (int)(0.090 * Rate);
        var s = new double[n];
        var rng = new Rng(0x7A9);
        double phase = 0, lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var f = 620 + 300 * Math.Exp(-t / 0.012);
            phase += 2 * Math.PI * f / Rate;
            var tone = Math.Sin(phase) * Math.Exp(-t / 0.022);
            lp += 0.18 * (rng.NextDouble() * 2 - 1 - lp);
            var noise = lp * Math.Exp(-t / 0.005);
            s[i] = 0.85 * tone + 0.9 * noise;
        }
        return Finish(s, fadeIn: 0.002, fadeOut: 0.015);
    }

    /// <summary>A rising sweep with a few soft partials and a slow swell and release.</summary>
    private static double[] Sweep()
    {
        var n = (int)(0.650 * Rate);
        var s = new double[n];
        double phase = 0;
        const double f0 = 330, f1 = 990;
        for (var i = 0; i < n; i++)
        {
            var u = i / (double)n;
            // Exponential pitch path shaped by a smoothstep, so the rise starts and ends gently.
            var k = u * u * (3 - 2 * u);
            var f = f0 * Math.Pow(f1 / f0, k);
            phase += 2 * Math.PI * f / Rate;
            var v = Math.Sin(phase) + 0.32 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase) + 0.1 * Math.Sin(1.5 * phase);
            var attack = Math.Min(1, u / 0.09);
            var release = Math.Min(1, (1 - u) / 0.3);
            var env = Math.Sin(attack * Math.PI / 2) * Math.Sin(release * Math.PI / 2);
            s[i] = v * env;
        }
        return Finish(s, fadeIn: 0.003, fadeOut: 0.01);
    }

    /// <summary>A crisp click: two bright sine ticks and a tiny high-passed noise burst, all gone in a few ms.</summary>
    private static double[] Click()
    {
        var n = (int)(0.045 * Rate);
        var s = new double[n];
        var rng = new Rng(0xB77);
        double prev = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var white = rng.NextDouble() * 2 - 1;
            var hp = white - prev;
            prev = white;
            s[i] = 0.7 * Math.Sin(2 * Math.PI * 2300 * t) * Math.Exp(-t / 0.006)
                   + 0.45 * Math.Sin(2 * Math.PI * 1150 * t) * Math.Exp(-t / 0.011)
                   + 0.35 * hp * Math.Exp(-t / 0.0018);
        }
        return Finish(s, fadeIn: 0.0006, fadeOut: 0.008);
    }

    /// <summary>Raised-cosine fades at both ends (no clicks), then scaled so the loudest sample sits at -3 dBFS.</summary>
    private static double[] Finish(double[] s, double fadeIn, double fadeOut)
    {
        var nIn = Math.Max(1, (int)(fadeIn * Rate));
        var nOut = Math.Max(1, (int)(fadeOut * Rate));
        for (var i = 0; i < nIn && i < s.Length; i++)
            s[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nIn);
        for (var i = 0; i < nOut && i < s.Length; i++)
            s[s.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nOut);
        var max = s.Max(Math.Abs);
        for (var i = 0; i < s.Length; i++) s[i] = s[i] / max * Peak;
        return s;
    }

    private static void WriteWav(string path, double[] samples)
    {
        var dataLen = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataLen);
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + dataLen);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataLen);
            foreach (var v in samples)
                w.Write((short)Math.Clamp(Math.Round(v * 32767), -32768, 32767));
        }
        File.WriteAllBytes(path, ms.ToArray());
    }
}
