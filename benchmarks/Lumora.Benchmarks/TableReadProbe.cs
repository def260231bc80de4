using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lumora.ContentBuilder;
using Lumora.Game;

namespace Lumora.Benchmarks;

/// <summary>
/// Where the first read's time goes, table by table: the large document cut into one-member
/// documents, each read in a fresh process in the document's order (cold: the first time each
/// table's code runs), then all again (warm). The difference is the table's first-time cost.
/// </summary>
public static class TableReadProbe
{
    public static void Run()
    {
        Lumora.Engine.Scene.Current ??= new Lumora.Engine.Scene();
        var doc = DatabaseDocument.Build(DocumentSize.Large);
        var members = Split(doc);
        var cold = Pass(members);
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        var warm = Pass(members);
        var quiet = Pass(members, collectFirst: true);
        var rows = members.Select((m, i) => (m.Key, Bytes: m.Text.Length, Cold: cold[i], Warm: warm[i], Quiet: quiet[i]))
            .OrderByDescending(r => r.Cold).ToList();
        foreach (var r in rows.Take(24))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Key,-22} {r.Bytes / 1048576.0,7:F2} MiB  cold {r.Cold,7:F1} ms  warm {r.Warm,6:F1} ms  first-time {r.Cold - r.Warm,6:F1} ms  warm after a collection {r.Quiet,6:F1} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all members: cold {cold.Sum():F0} ms, warm {warm.Sum():F0} ms; items cold {rows.First(r => r.Key == "equipment").Cold:F0} ms, the rest cold {rows.Where(r => r.Key != "equipment").Sum(r => r.Cold):F0} ms"));
    }

    // With collectFirst each member starts on an empty young generation, so a collection the one before
    // left due is not counted against it.
    private static double[] Pass(List<(string Key, string Text)> members, bool collectFirst = false)
    {
        var times = new double[members.Count];
        for (var i = 0; i < members.Count; i++)
        {
            if (collectFirst) GC.Collect(2, GCCollectionMode.Forced, true, true);
            var sw = Stopwatch.StartNew();
            Database.Read(members[i].Text);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    // The top-level members of the document, each as its own {"key":value} document.
    private static List<(string Key, string Text)> Split(string doc)
    {
        var list = new List<(string, string)>();
        var i = doc.IndexOf('{') + 1;
        while (i < doc.Length)
        {
            while (doc[i] is ',' or ' ') i++;
            if (doc[i] == '}') break;
            var keyStart = i;
            i = SkipString(doc, i);
            var key = doc[(keyStart + 1)..(i - 1)];
            i++; // ':'
            i = SkipValue(doc, i);
            var text = new StringBuilder().Append('{').Append(doc, keyStart, i - keyStart).Append('}').ToString();
            list.Add((key, text));
        }
        return list;
    }

    private static int SkipString(string s, int i)
    {
        i++;
        while (s[i] != '"') i += s[i] == '\\' ? 2 : 1;
        return i + 1;
    }

    private static int SkipValue(string s, int i)
    {
        var depth = 0;
        do
        {
            var c = s[i];
            if (c == '"') { i = SkipString(s, i); continue; }
            if (c is '[' or '{') depth++;
            else if (c is ']' or '}') depth--;
            else if (depth == 0 && c == ',') break;
            i++;
        } while (depth > 0 || (i < s.Length && s[i] is not (',' or '}')));
        return i;
    }
}
