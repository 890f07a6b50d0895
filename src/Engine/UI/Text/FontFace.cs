using System.Buffers.Binary;

namespace MergeRing.Engine;

/// <summary>
/// A TrueType font as the layout needs it: which characters it has (the cmap table), how far each
/// advances (hmtx) and its vertical metrics (hhea, head). The file's bytes are kept for a renderer to
/// rasterise. Reading the tables needs no native library, so layout and glyph checks run headless.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] data;
    private readonly ushort[] advances;
    private readonly CmapRange[] ranges;

    private FontFace(string name, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, CmapRange[] ranges)
    {
        Name = name;
        this.data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
        this.ranges = ranges;
        SpaceAdvance = AdvanceOf(' ');
    }

    public string Name { get; }

    /// <summary>The font file, for a renderer that rasterises glyphs (empty for the built-in metrics).</summary>
    public ReadOnlySpan<byte> Data => data;

    public bool HasData => data.Length > 0;

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Distance between baselines of consecutive lines, in ems.</summary>
    public float LineHeight => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    /// <summary>Height above the baseline in ems.</summary>
    public float AscenderEm => Ascender / (float)UnitsPerEm;

    /// <summary>Advance of a space in ems.</summary>
    public float SpaceAdvance { get; }

    /// <summary>The glyph index of a Unicode code point, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = ranges[mid];
            if (codepoint < r.Start) hi = mid - 1;
            else if (codepoint > r.End) lo = mid + 1;
            else return r.GlyphOf(codepoint, data);
        }
        return 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after the character, in ems (the missing glyph's advance when absent).</summary>
    public float AdvanceOf(int codepoint)
    {
        if (advances.Length == 0) return BuiltInAdvance(codepoint);
        int g = GlyphIndex(codepoint);
        if (g == 0 && codepoint == 0xA0) g = GlyphIndex(' ');
        return advances[Math.Min(g, advances.Length - 1)] / (float)UnitsPerEm;
    }

    /// <summary>Every character of <paramref name="text"/> (line breaks and tabs aside) that the font has no glyph for.</summary>
    public void FindMissing(string text, ICollection<int> missing)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (cp is '\n' or '\r' or '\t') continue;
            if (!HasGlyph(cp) && !missing.Contains(cp)) missing.Add(cp);
        }
    }

    public static FontFace Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// The first font file (.ttf or .otf, by name) in <paramref name="directory"/>, or null when there
    /// is none or it cannot be read.
    /// </summary>
    public static FontFace? LoadFirstIn(string directory, Logger? log = null)
    {
        if (!Directory.Exists(directory)) return null;
        var files = Directory.GetFiles(directory, "*.ttf").Concat(Directory.GetFiles(directory, "*.otf")).Order(StringComparer.Ordinal).ToArray();
        foreach (var file in files)
        {
            try { return Load(file); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log?.Warning($"Font {file} cannot be read: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>
    /// Approximate metrics for when no font file is available (a headless run without assets): Latin
    /// advances about half an em, wide (CJK) characters one em. Every character counts as present.
    /// </summary>
    public static FontFace BuiltIn { get; } = new("built-in", [], 1000, 900, -250, 0, [], [new CmapRange(0, 0x10FFFF, 1, -1)]);

    private static float BuiltInAdvance(int codepoint) => codepoint switch
    {
        ' ' or 0xA0 => 0.28f,
        >= 0x1100 when IsWide(codepoint) => 1f,
        >= 'A' and <= 'Z' => 0.64f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.26f,
        'm' or 'w' or 'M' or 'W' => 0.82f,
        _ => 0.54f,
    };

    /// <summary>East Asian wide characters: CJK ideographs, kana, hangul, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60)
            or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);

    // ---- parsing ----

    /// <summary>Reads a TrueType or OpenType font file (the first font of a collection).</summary>
    public static FontFace Parse(byte[] data, string name)
    {
        try
        {
            int dir = 0;
            if (Tag(data, 0) == "ttcf") dir = (int)U32(data, 12);
            ushort numTables = U16(data, dir + 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = dir + 12 + i * 16;
                int offset = (int)U32(data, rec + 8);
                switch (Tag(data, rec))
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "maxp": maxp = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
                throw new InvalidDataException($"Font '{name}' lacks one of the head, hhea, hmtx, cmap and maxp tables.");

            int unitsPerEm = U16(data, head + 18);
            short ascender = (short)U16(data, hhea + 4);
            short descender = (short)U16(data, hhea + 6);
            short lineGap = (short)U16(data, hhea + 8);
            int numberOfHMetrics = U16(data, hhea + 34);
            int numGlyphs = U16(data, maxp + 4);
            var advances = new ushort[Math.Max(1, Math.Min(numberOfHMetrics, numGlyphs))];
            for (int g = 0; g < advances.Length; g++) advances[g] = U16(data, hmtx + g * 4);
            if (unitsPerEm <= 0) throw new InvalidDataException($"Font '{name}' has no units per em.");
            return new FontFace(name, data, unitsPerEm, ascender, descender, lineGap, advances, ReadCmap(data, cmap, name));
        }
        catch (IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Font '{name}' is truncated.");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"Font '{name}' is truncated.");
        }
    }

    private static CmapRange[] ReadCmap(byte[] data, int cmap, string name)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestScore = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            int format = U16(data, sub);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (3, 1, 4) or (0, 3, 4) => 3,
                (0, _, 4) => 2,
                _ => 0,
            };
            if (score > bestScore) { best = sub; bestScore = score; }
        }
        if (best < 0) throw new InvalidDataException($"Font '{name}' has no Unicode character map.");
        var list = new List<CmapRange>();
        if (U16(data, best) == 12)
        {
            uint groups = U32(data, best + 12);
            for (int i = 0; i < groups; i++)
            {
                int g = best + 16 + i * 12;
                list.Add(new CmapRange((int)U32(data, g), (int)U32(data, g + 4), (int)U32(data, g + 8), -1));
            }
        }
        else
        {
            int segX2 = U16(data, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
            for (int i = 0; i < segX2 / 2; i++)
            {
                int end = U16(data, ends + i * 2), start = U16(data, starts + i * 2);
                if (start == 0xFFFF) continue;
                int delta = (short)U16(data, deltas + i * 2);
                int ro = U16(data, rangeOffsets + i * 2);
                // Format 4: glyph = start delta, or read through the id-range offset relative to its own slot.
                list.Add(ro == 0 ? new CmapRange(start, end, -1, delta) : new CmapRange(start, end, -2 - (rangeOffsets + i * 2 + ro), delta));
            }
        }
        list.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        return [.. list];
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    /// <summary>
    /// A run of code points mapped to glyphs: sequential from <c>StartGlyph</c> (format 12), by
    /// delta (format 4 without a glyph array), or through a glyph array at byte offset −2 − StartGlyph.
    /// </summary>
    private readonly record struct CmapRange(int Start, int End, int StartGlyph, int Delta)
    {
        public int GlyphOf(int cp, byte[] data)
        {
            if (StartGlyph >= 0) return StartGlyph + (cp - Start);
            if (StartGlyph == -1) return (cp + Delta) & 0xFFFF;
            int at = -2 - StartGlyph + (cp - Start) * 2;
            int g = U16(data, at);
            return g == 0 ? 0 : (g + Delta) & 0xFFFF;
        }
    }
}
