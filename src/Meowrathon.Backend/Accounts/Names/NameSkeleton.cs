using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Meowrathon.Backend.Accounts.Names;

/// <summary>
/// The skeleton of a display name: what it looks like, as text to compare. Each character is
/// decomposed for compatibility (NFKD, which compares exactly as NFKC does), case folded, and a
/// look-alike of Latin, Greek and Cyrillic is replaced by its prototype ("а" Cyrillic and "a"
/// Latin both become "a", "m" becomes "rn"); default-ignorable characters are dropped, combining
/// marks put in canonical order and white space collapsed. Two names with one skeleton look the
/// same to a player. Folding first keeps names apart only by case from meeting ("ian" and "Ian"),
/// but parts capitals of other scripts from their Latin twins ("В" folds to "в", no "b"); the
/// shape of a name maps the look-alikes before folding, so that "ВОВ" meets "BOB" (and "Ian" meets
/// "lan"). A name is taken when either form is. The data is name-data.txt, made by
/// tools/NameData; nothing here depends on the platform's globalisation data, so it works the
/// same with invariant globalisation.
/// </summary>
public sealed class NameSkeleton
{
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7, VCount = 21, TCount = 28, SCount = 11172;

    private readonly FrozenDictionary<int, int[]> _map;
    private readonly FrozenDictionary<int, int[]> _shape;
    private readonly (int First, int Last)[] _ignorable;
    private readonly FrozenDictionary<int, int> _combiningClass;

    private NameSkeleton(FrozenDictionary<int, int[]> map, FrozenDictionary<int, int[]> shape, (int, int)[] ignorable,
        FrozenDictionary<int, int> combiningClass)
    {
        _map = map;
        _shape = shape;
        _ignorable = ignorable;
        _combiningClass = combiningClass;
    }

    /// <summary>Reads the data shipped inside the service.</summary>
    public static NameSkeleton Load()
    {
        using var stream = typeof(NameSkeleton).Assembly.GetManifestResourceStream("Meowrathon.Backend.name-data.txt")
            ?? throw new InvalidOperationException("The display-name data is missing from the service");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader);
    }

    private static NameSkeleton Parse(TextReader reader)
    {
        var map = new Dictionary<int, int[]>();
        var shape = new Dictionary<int, int[]>();
        var ignorable = new List<(int, int)>();
        var combiningClass = new Dictionary<int, int>();
        var section = "";
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '@') { section = line; continue; }
            var fields = line.Split(' ');
            switch (section)
            {
                case "@map" or "@shape":
                    var into = section == "@map" ? map : shape;
                    var source = fields[0].Split('+');
                    var first = Hex(source[0]);
                    var run = source.Length > 1 ? int.Parse(source[1], CultureInfo.InvariantCulture) : 0;
                    var target = fields[1..].Select(Hex).ToArray();
                    into[first] = target;
                    for (var i = 1; i <= run; i++) into[first + i] = [target[0] + i];
                    break;
                case "@ignorable":
                    ignorable.Add(Range(fields[0]));
                    break;
                case "@ccc":
                    var (from, to) = Range(fields[0]);
                    for (var cp = from; cp <= to; cp++) combiningClass[cp] = int.Parse(fields[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    throw new InvalidDataException("The display-name data has a line outside its sections: " + line);
            }
        }
        return new NameSkeleton(map.ToFrozenDictionary(), shape.ToFrozenDictionary(), [.. ignorable], combiningClass.ToFrozenDictionary());
    }

    /// <summary>True for a Default_Ignorable_Code_Point: a character that shows nothing by itself.</summary>
    public bool IsIgnorable(int codePoint)
    {
        int low = 0, high = _ignorable.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if (codePoint < _ignorable[middle].First) high = middle - 1;
            else if (codePoint > _ignorable[middle].Last) low = middle + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The skeleton of a text: folded, then look-alikes mapped.</summary>
    public string Of(string text) => Build(text, shape: false);

    /// <summary>The shape of a text: look-alikes mapped, then folded.</summary>
    public string ShapeOf(string text) => Build(text, shape: true);

    private string Build(string text, bool shape)
    {
        var codePoints = new List<int>(text.Length + 8);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is >= SBase and < SBase + SCount)
            {
                // Hangul syllables decompose by arithmetic, not by table.
                var index = rune.Value - SBase;
                codePoints.Add(LBase + index / (VCount * TCount));
                codePoints.Add(VBase + index % (VCount * TCount) / TCount);
                if (index % TCount != 0) codePoints.Add(TBase + index % TCount);
            }
            else if (shape && _shape.TryGetValue(rune.Value, out var shapePiece)) codePoints.AddRange(shapePiece);
            else if (_map.TryGetValue(rune.Value, out var piece)) codePoints.AddRange(piece);
            else if (!IsIgnorable(rune.Value)) codePoints.Add(Rune.IsWhiteSpace(rune) ? ' ' : rune.Value);
        }
        PutMarksInOrder(codePoints);

        var skeleton = new StringBuilder(codePoints.Count);
        foreach (var cp in codePoints)
        {
            if (cp == ' ' && (skeleton.Length == 0 || skeleton[^1] == ' ')) continue;
            skeleton.Append(char.ConvertFromUtf32(cp));
        }
        if (skeleton.Length > 0 && skeleton[^1] == ' ') skeleton.Length--;
        return skeleton.ToString();
    }

    private void PutMarksInOrder(List<int> codePoints)
    {
        // Canonical ordering: each run of combining marks sorted by class, keeping the order of equal classes.
        for (var i = 0; i < codePoints.Count; i++)
        {
            if (!_combiningClass.ContainsKey(codePoints[i])) continue;
            var end = i;
            while (end < codePoints.Count && _combiningClass.TryGetValue(codePoints[end], out _)) end++;
            if (end - i > 1)
            {
                var sorted = codePoints.GetRange(i, end - i).OrderBy(cp => _combiningClass[cp]).ToArray();
                for (var j = 0; j < sorted.Length; j++) codePoints[i + j] = sorted[j];
            }
            i = end;
        }
    }

    private static (int, int) Range(string text)
    {
        var parts = text.Split("..");
        return (Hex(parts[0]), Hex(parts[^1]));
    }

    private static int Hex(string text) => int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
