namespace Brakkor.Platform.Graphics;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    /// <remarks>Read digit by digit: through the runtime's own hex parsing of bytes, four of its methods were
    /// compiled on the window's thread in the middle of a battle (a later level's enemy built, 1 ms), their
    /// ahead-of-time code not taken.</remarks>
    public static Rgba Hex(string hex)
    {
        var h = hex.AsSpan().TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"Not a colour: {hex}");
        byte P(ReadOnlySpan<char> digits, int i) => (byte)(Digit(digits[i]) << 4 | Digit(digits[i + 1]));
        int Digit(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => throw new FormatException($"Not a colour: {hex}"),
        };
        return new Rgba(P(h, 0), P(h, 2), P(h, 4), h.Length == 8 ? P(h, 6) : (byte)255);
    }

    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    /// <summary>Multiplies each channel (alpha too) by the other colour, as a tint does.</summary>
    public Rgba Tint(Rgba tint) => new(
        (byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new Rgba(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    public Rgba Scale(float factor) => new(
        (byte)Math.Clamp(R * factor, 0, 255), (byte)Math.Clamp(G * factor, 0, 255), (byte)Math.Clamp(B * factor, 0, 255), A);
}
