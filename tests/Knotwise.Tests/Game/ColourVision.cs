namespace Knotwise.Tests.Game;

/// <summary>How a colour looks to the three common kinds of dichromat.</summary>
public enum Vision
{
    Normal,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>
/// Colour helpers for judging whether two colours stay apart for every eye: a colour-vision
/// simulation in linear RGB, sRGB to CIELAB (D65), and the CIEDE2000 colour difference.
/// </summary>
internal static class ColourVision
{
    public static readonly Vision[] All = [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    // Machado, Oliveira & Fernandes (2009), "A Physiologically-based Model for Simulation of Color
    // Vision Deficiency", the matrices for severity 1.0, applied to linear RGB. Row-major.
    private static readonly double[] Protan =
    [
        0.152286, 1.052583, -0.204868,
        0.114503, 0.786281, 0.099216,
        -0.003882, -0.048116, 1.051998,
    ];

    private static readonly double[] Deutan =
    [
        0.367322, 0.860646, -0.227968,
        0.280085, 0.672501, 0.047413,
        -0.011820, 0.042940, 0.968881,
    ];

    private static readonly double[] Tritan =
    [
        1.255528, -0.076749, -0.178779,
        -0.078411, 0.930809, 0.147602,
        0.004733, 0.691367, 0.303900,
    ];

    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double ToSrgb(double c) => c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;

    /// <summary>A linear-RGB colour as the given eye sees it, still in linear RGB, kept inside the gamut.</summary>
    public static (double R, double G, double B) Simulate((double R, double G, double B) linear, Vision vision)
    {
        var m = vision switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            Vision.Tritanopia => Tritan,
            _ => null,
        };
        if (m is null)
        {
            return linear;
        }
        var (r, g, b) = linear;
        return (Clamp(m[0] * r + m[1] * g + m[2] * b), Clamp(m[3] * r + m[4] * g + m[5] * b), Clamp(m[6] * r + m[7] * g + m[8] * b));
    }

    private static double Clamp(double v) => Math.Clamp(v, 0, 1);

    /// <summary>CIELAB (D65 white) of a linear-RGB colour with sRGB primaries.</summary>
    public static (double L, double A, double B) Lab((double R, double G, double B) linear)
    {
        var (r, g, b) = linear;
        // IEC 61966-2-1 sRGB to XYZ, then relative to the D65 white.
        var x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        var y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        var z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        var fx = F(x);
        var fy = F(y);
        var fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>
    /// The CIEDE2000 difference of two CIELAB colours (kL = kC = kH = 1), as written out step by
    /// step in Sharma, Wu &amp; Dalal (2005), "The CIEDE2000 Color-Difference Formula:
    /// Implementation Notes, Supplementary Test Data, and Mathematical Observations".
    /// </summary>
    public static double DeltaE2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        const double Pow25To7 = 6103515625.0;
        double Deg(double rad) => rad * 180 / Math.PI;
        double Rad(double deg) => deg * Math.PI / 180;

        var c1 = Math.Sqrt(one.A * one.A + one.B * one.B);
        var c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        var cMean = (c1 + c2) / 2;
        var c7 = Math.Pow(cMean, 7);
        var g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Pow25To7)));
        var a1 = (1 + g) * one.A;
        var a2 = (1 + g) * two.A;
        var c1p = Math.Sqrt(a1 * a1 + one.B * one.B);
        var c2p = Math.Sqrt(a2 * a2 + two.B * two.B);
        // The hue of a grey is 0 by convention.
        double Hue(double a, double b) => a == 0 && b == 0 ? 0 : (Deg(Math.Atan2(b, a)) + 360) % 360;
        var h1 = Hue(a1, one.B);
        var h2 = Hue(a2, two.B);

        var dL = two.L - one.L;
        var dC = c2p - c1p;
        double dh;
        if (c1p * c2p == 0)
        {
            dh = 0;
        }
        else if (Math.Abs(h2 - h1) <= 180)
        {
            dh = h2 - h1;
        }
        else
        {
            dh = h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        }
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        var lMean = (one.L + two.L) / 2;
        var cpMean = (c1p + c2p) / 2;
        double hMean;
        if (c1p * c2p == 0)
        {
            hMean = h1 + h2;
        }
        else if (Math.Abs(h1 - h2) <= 180)
        {
            hMean = (h1 + h2) / 2;
        }
        else
        {
            hMean = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        }
        var t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
            + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var cp7 = Math.Pow(cpMean, 7);
        var rc = 2 * Math.Sqrt(cp7 / (cp7 + Pow25To7));
        var l50 = (lMean - 50) * (lMean - 50);
        var sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        var sc = 1 + 0.045 * cpMean;
        var sh = 1 + 0.015 * cpMean * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;

        var l = dL / sl;
        var c = dC / sc;
        var h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }

    /// <summary>The CIEDE2000 difference of two sRGB colours (channels 0 to 1) as the given eye sees them.</summary>
    public static double DeltaE2000((double R, double G, double B) srgbOne, (double R, double G, double B) srgbTwo, Vision vision)
    {
        static (double, double, double) Linear((double R, double G, double B) c) => (ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));
        return DeltaE2000(Lab(Simulate(Linear(srgbOne), vision)), Lab(Simulate(Linear(srgbTwo), vision)));
    }
}
