/*
 * Turns a paragraph of code points into embedding levels, and the levels of a line into a
 * left-to-right display order. ResolveLevels classifies the characters, matches isolates, settles
 * the paragraph level and lets Explicit write a first level for every character; it then cuts the
 * text into isolating run sequences and has ResolveSequence raise the levels within each one. Per
 * line, ResetWhitespace must run before Reorder, because Reorder reads only the levels; ToVisual
 * shows the whole path for a single line. Levels, classes and orders are indexed by code point,
 * not by UTF-16 unit. Nothing is kept between calls, as the working arrays are made anew each
 * time.
 */
namespace Tidewater.UI.Text.Bidi;

/// <summary>
/// The Unicode bidirectional algorithm for one paragraph: explicit embeddings, overrides and isolates
/// (bounded at depth 125), isolating run sequences, weak types, paired brackets, neutrals, implicit
/// levels, and per line the reset of trailing white space and the reordering by levels. Characters the
/// algorithm removes (embedding controls, boundary neutrals) get the level of the character before them
/// and are reported by <see cref="IsRemoved"/>.
/// </summary>
public static class UnicodeBidi
{
    /// <summary>The deepest explicit level.</summary>
    public const int MaxDepth = 125;

    /// <summary>At most this many open brackets are tracked while pairing; past it pairing stops.</summary>
    public const int MaxBracketStack = 63;

    /// <summary>
    /// Isolate controls (LRI, RLI, FSI, PDI) are not in this set: they stay in the run sequences
    /// and resolve like neutrals.
    /// </summary>
    public static bool IsRemoved(BidiClass c) => c is BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF or BidiClass.BN;

    private static bool IsIsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    private static bool IsStrong(BidiClass c) => c is BidiClass.L or BidiClass.R or BidiClass.AL;

    /// <summary>The code points of a string, lone surrogates read as U+FFFD.</summary>
    public static int[] CodePoints(string text)
    {
        var list = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A valid pair becomes one entry, so the result can be shorter than the string and its
            // indices are not string indices.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                list.Add(char.ConvertToUtf32(c, text[i + 1]));
                i++;
            }
            else list.Add(char.IsSurrogate(c) ? 0xFFFD : c);
        }
        return list.ToArray();
    }

    /// <summary>0 when the first strong character (outside isolates) is left to right, 1 when right to left, null without one.</summary>
    public static int? FirstStrongDirection(ReadOnlySpan<int> codePoints)
    {
        var c = new BidiClass[codePoints.Length];
        for (int i = 0; i < c.Length; i++) c[i] = BidiCharacters.ClassOf(codePoints[i]);
        return FirstStrongLevel(c, 0, c.Length, MatchIsolates(c));
    }

    /// <summary>
    /// Levels for a paragraph of code points. <paramref name="paragraphLevel"/> 0 or 1 sets the direction;
    /// -1 takes it from the first strong character. Returns the paragraph level used.
    /// </summary>
    public static int ResolveLevels(ReadOnlySpan<int> codePoints, int paragraphLevel, Span<byte> levels, Span<BidiClass> originalClasses = default)
    {
        // The levels span needs room for at least this many entries, since Explicit writes one for
        // every code point.
        int n = codePoints.Length;
        var initial = new BidiClass[n];
        for (int i = 0; i < n; i++) initial[i] = BidiCharacters.ClassOf(codePoints[i]);
        // The classes are handed out only when the span can hold them all; the default empty span
        // skips the copy. ResetWhitespace needs these unresolved classes later.
        if (originalClasses.Length >= n) initial.AsSpan().CopyTo(originalClasses);
        var matchingPdi = MatchIsolates(initial);
        // Any value other than 0 or 1 means automatic, and a paragraph without a strong character
        // falls back to left to right.
        int para = paragraphLevel is 0 or 1 ? paragraphLevel : FirstStrongLevel(initial, 0, n, matchingPdi) ?? 0;
        // Overrides change this copy, while the untouched classes are still needed to recognise
        // removed characters, isolate controls and marks.
        var types = (BidiClass[])initial.Clone();
        Explicit(initial, types, levels, para, matchingPdi);

        // The list of sequences is complete before the first one is resolved. Their boundary types
        // come from the explicit levels of neighbouring characters, which ResolveSequence changes.
        foreach (var seq in IsolatingRunSequences(initial, levels, para, matchingPdi))
            ResolveSequence(seq, codePoints, initial, types, levels, para);

        // Removed characters take the level of what precedes them (they draw nothing).
        for (int i = 0; i < n; i++)
            if (IsRemoved(initial[i])) levels[i] = i > 0 ? levels[i - 1] : (byte)para;
        return para;
    }

    /// <summary>
    /// Applies the line rules to levels of one line (a slice of the paragraph): separators and trailing
    /// white space go to the paragraph level.
    /// </summary>
    public static void ResetWhitespace(ReadOnlySpan<BidiClass> originalClasses, Span<byte> levels, int paragraphLevel)
    {
        int n = levels.Length;
        // Scanning runs from the right, and the flag stays true while only white space, isolate
        // controls or removed characters have been seen. A separator sets it again, so white space
        // before a tab is reset too: for L, WS, S both WS and S get the paragraph level and L ends
        // the run.
        bool trailing = true;
        for (int i = n - 1; i >= 0; i--)
        {
            var c = originalClasses[i];
            if (c is BidiClass.S or BidiClass.B)
            {
                levels[i] = (byte)paragraphLevel;
                trailing = true;
            }
            else if (trailing && (c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemoved(c)))
                levels[i] = (byte)paragraphLevel;
            else trailing = false;
        }
    }

    /// <summary>
    /// The visual order of a line: <paramref name="order"/>[k] is the logical index shown at place k
    /// from the left.
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = levels.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return;
        // Without an odd level minOdd stays at int.MaxValue, the loop below does not run and the
        // order remains logical.
        int max = 0, minOdd = int.MaxValue;
        foreach (var l in levels)
        {
            max = Math.Max(max, l);
            if ((l & 1) == 1) minOdd = Math.Min(minOdd, l);
        }
        // Works from the highest level down, reversing each stretch at or above the current one,
        // so nested runs are turned once per level. Levels 0 1 2 2 1 give 0 1 3 2 4 after level 2
        // and 0 4 2 3 1 after level 1: the right-to-left text is reversed, and the number inside
        // it reads forwards again.
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                // Levels are looked up through the order built so far, because the stretches are
                // contiguous in display places, not in logical indices.
                if (levels[order[i]] < level) continue;
                int j = i;
                while (j + 1 < n && levels[order[j + 1]] >= level) j++;
                order.Slice(i, j - i + 1).Reverse();
                i = j;
            }
        }
    }

    /// <summary>
    /// A whole line reordered for display, mirrored characters swapped at odd levels and removed
    /// characters dropped (for tests and plain single-run drawing).
    /// </summary>
    public static string ToVisual(string text, int paragraphLevel = -1)
    {
        var cps = CodePoints(text);
        var levels = new byte[cps.Length];
        var classes = new BidiClass[cps.Length];
        int para = ResolveLevels(cps, paragraphLevel, levels, classes);
        // The reset has to come before Reorder, or trailing spaces would be placed by the
        // direction of the text before them.
        ResetWhitespace(classes, levels, para);
        var order = new int[cps.Length];
        Reorder(levels, order);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (int i in order)
        {
            if (IsRemoved(classes[i])) continue;
            int cp = (levels[i] & 1) == 1 ? BidiCharacters.Mirror(cps[i]) : cps[i];
            // CodePoints has replaced lone surrogates, which ConvertFromUtf32 would reject with an
            // exception.
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    // Isolate initiators matched with their PDIs by a stack (one pass, so hostile nesting stays linear).
    private static int[] MatchIsolates(BidiClass[] c)
    {
        // Holds the index of the matching PDI at each matched initiator and -1 everywhere else,
        // also at the PDIs themselves. RLI, L, PDI, PDI gives 2, -1, -1, -1.
        var match = new int[c.Length];
        Array.Fill(match, -1);
        var open = new Stack<int>();
        for (int i = 0; i < c.Length; i++)
        {
            if (IsIsolateInitiator(c[i])) open.Push(i);
            else if (c[i] == BidiClass.PDI && open.Count > 0) match[open.Pop()] = i;
            else if (c[i] == BidiClass.B) open.Clear();
        }
        return match;
    }

    /// <summary>
    /// Finds the direction of the range from its first L, R or AL; null lets the caller choose the
    /// default. Serves both the paragraph level and the content of an FSI.
    /// </summary>
    private static int? FirstStrongLevel(BidiClass[] c, int from, int to, int[] matchingPdi)
    {
        for (int i = from; i < to; i++)
        {
            var t = c[i];
            if (t == BidiClass.L) return 0;
            if (t is BidiClass.R or BidiClass.AL) return 1;
            if (IsIsolateInitiator(t))
            {
                // An isolate without a PDI reaches to the end of the paragraph, so nothing after
                // it can count. A matched one is jumped over, and the loop then steps past its
                // PDI.
                if (matchingPdi[i] < 0) return null;
                i = matchingPdi[i];
            }
            else if (t == BidiClass.B) return null;
        }
        return null;
    }

    /// <summary>
    /// One entry of the directional stack. An override class of ON means that no override is in
    /// force; isolate marks entries opened by an isolate initiator, which a PDF may not close.
    /// </summary>
    private readonly record struct Status(byte level, BidiClass overrideClass, bool isolate);

    /// <summary>
    /// Walks the text once with a stack of open embeddings and isolates, giving each character the
    /// level on top and, under an override, its class. The levels are provisional: those of removed
    /// characters are replaced at the end of ResolveLevels.
    /// </summary>
    private static void Explicit(BidiClass[] initial, BidiClass[] types, Span<byte> levels, int para, int[] matchingPdi)
    {
        var stack = new Status[MaxDepth + 2];
        int top = 0;
        stack[0] = new Status((byte)para, BidiClass.ON, false);
        // Initiators that would go past MaxDepth are counted instead of pushed, so that their PDF
        // or PDI is used up by the count and does not close an outer entry.
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (int i = 0; i < initial.Length; i++)
        {
            var t = initial[i];
            var cur = stack[top];
            switch (t)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    levels[i] = cur.level;
                    bool rtl = t is BidiClass.RLE or BidiClass.RLO;
                    // The next higher odd level for right to left, the next higher even one for
                    // left to right: from 0 these are 1 and 2, from 1 they are 3 and 2.
                    int next = rtl ? (cur.level + 1) | 1 : (cur.level + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        stack[++top] = new Status((byte)next, t == BidiClass.RLO ? BidiClass.R : t == BidiClass.LRO ? BidiClass.L : BidiClass.ON, false);
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    levels[i] = cur.level;
                    // The initiator belongs to the text around it, so it takes the outer level and
                    // the outer override, not those it opens.
                    if (cur.overrideClass != BidiClass.ON) types[i] = cur.overrideClass;
                    bool rtl = t == BidiClass.RLI;
                    if (t == BidiClass.FSI)
                    {
                        // FSI picks its direction from its own content, up to its PDI or the end
                        // of the text. Content without a strong character counts as left to right.
                        int end = matchingPdi[i] < 0 ? initial.Length : matchingPdi[i];
                        rtl = FirstStrongLevel(initial, i + 1, end, matchingPdi) == 1;
                    }
                    int next = rtl ? (cur.level + 1) | 1 : (cur.level + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        stack[++top] = new Status((byte)next, BidiClass.ON, true);
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                {
                    // Overflowed isolates are the innermost ones, so they are closed first. A PDI
                    // with no open isolate of either kind pops nothing.
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        // Closing an isolate also drops embeddings left open inside it, both
                        // counted and pushed. The search for its entry ends because validIsolates
                        // above zero means one is on the stack, and PDF does not remove isolate
                        // entries.
                        overflowEmbeddings = 0;
                        while (!stack[top].isolate) top--;
                        top--;
                        validIsolates--;
                    }
                    // Read again after the pop, so that the PDI gets the same level as its
                    // initiator; IsolatingRunSequences can then join the text on both sides.
                    cur = stack[top];
                    levels[i] = cur.level;
                    if (cur.overrideClass != BidiClass.ON) types[i] = cur.overrideClass;
                    break;
                }
                case BidiClass.PDF:
                    levels[i] = cur.level;
                    // A PDF inside an overflowed isolate does nothing, as the embedding it would
                    // close lies outside that isolate or was never counted.
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!cur.isolate && top > 0) top--;
                    break;
                case BidiClass.B:
                    levels[i] = (byte)para;
                    break;
                case BidiClass.BN:
                    levels[i] = cur.level;
                    break;
                default:
                    levels[i] = cur.level;
                    if (cur.overrideClass != BidiClass.ON) types[i] = cur.overrideClass;
                    break;
            }
        }
    }

    /// <summary>
    /// Characters resolved together as if adjacent. The indices are ascending paragraph positions
    /// without removed characters; sos and eos are the directions assumed before the first and
    /// after the last.
    /// </summary>
    private sealed class Sequence
    {
        public readonly List<int> indices = new();
        public BidiClass sos, eos;
        public byte level;
    }

    /// <summary>
    /// Splits the text into runs of equal level, then chains a run ending in a matched initiator to
    /// the run starting at its PDI. For L, RLI, L, PDI, L at paragraph level 0 the levels are 0 0 1
    /// 0 0, which gives the sequences 0 1 3 4 and 2.
    /// </summary>
    private static List<Sequence> IsolatingRunSequences(BidiClass[] initial, Span<byte> levels, int para, int[] matchingPdi)
    {
        // Level runs over the characters that remain.
        var runs = new List<List<int>>();
        List<int>? run = null;
        int lastLevel = -1;
        for (int i = 0; i < initial.Length; i++)
        {
            // Removed characters neither join nor split a run, so text on both sides of an
            // embedding control stays together when its level is the same.
            if (IsRemoved(initial[i])) continue;
            if (run is null || levels[i] != lastLevel)
            {
                run = new List<int>();
                runs.Add(run);
                lastLevel = levels[i];
            }
            run.Add(i);
        }
        var runStartingAt = new Dictionary<int, int>();
        for (int r = 0; r < runs.Count; r++) runStartingAt[runs[r][0]] = r;
        var isMatchedPdi = new HashSet<int>();
        foreach (var p in matchingPdi)
            if (p >= 0) isMatchedPdi.Add(p);

        var result = new List<Sequence>();
        foreach (var r0 in runs)
        {
            if (initial[r0[0]] == BidiClass.PDI && isMatchedPdi.Contains(r0[0])) continue; // continues an earlier sequence
            var seq = new Sequence();
            var current = r0;
            while (true)
            {
                seq.indices.AddRange(current);
                int last = current[^1];
                if (!IsIsolateInitiator(initial[last]) || matchingPdi[last] < 0) break;
                if (!runStartingAt.TryGetValue(matchingPdi[last], out int nextRun)) break;
                current = runs[nextRun];
            }
            int first = seq.indices[0], end = seq.indices[^1];
            seq.level = levels[first];
            // The paragraph level stands in when no remaining character precedes the sequence.
            int before = para;
            for (int i = first - 1; i >= 0; i--)
                if (!IsRemoved(initial[i])) { before = levels[i]; break; }
            int after = para;
            // After a final isolate initiator the paragraph level is kept, so the isolate's
            // content does not influence the text outside.
            if (!(IsIsolateInitiator(initial[end]) && matchingPdi[end] < 0) && !IsIsolateInitiator(initial[end]))
                for (int i = end + 1; i < initial.Length; i++)
                    if (!IsRemoved(initial[i])) { after = levels[i]; break; }
            // The higher of the two levels at the boundary decides: a sequence at level 1 beside
            // text at level 0 gets R, and so does the level 0 text on its side.
            seq.sos = (Math.Max(before, seq.level) & 1) == 1 ? BidiClass.R : BidiClass.L;
            seq.eos = (Math.Max(after, seq.level) & 1) == 1 ? BidiClass.R : BidiClass.L;
            result.Add(seq);
        }
        return result;
    }

    /// <summary>
    /// Applies the weak, bracket, neutral and implicit rules in turn to a local copy of the types.
    /// Each pass relies on the ones before it, so their order matters.
    /// </summary>
    private static void ResolveSequence(Sequence seq, ReadOnlySpan<int> cps, BidiClass[] initial, BidiClass[] types, Span<byte> levels, int para)
    {
        var idx = seq.indices;
        int n = idx.Count;
        var t = new BidiClass[n];
        for (int k = 0; k < n; k++) t[k] = types[idx[k]];

        // W1: marks take the type before them (neutral after an isolate boundary).
        for (int k = 0; k < n; k++)
            if (t[k] == BidiClass.NSM)
                t[k] = k == 0 ? seq.sos : IsIsolateInitiator(t[k - 1]) || t[k - 1] == BidiClass.PDI ? BidiClass.ON : t[k - 1];
        // W2, W3: European numbers after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var lastStrong = seq.sos;
        // AL has to survive until this pass is over, since only it turns European numbers into
        // Arabic ones; the next loop then merges it into R.
        for (int k = 0; k < n; k++)
        {
            if (IsStrong(t[k])) lastStrong = t[k];
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.AL) t[k] = BidiClass.AN;
        }
        for (int k = 0; k < n; k++)
            if (t[k] == BidiClass.AL) t[k] = BidiClass.R;
        // W4: one separator between two numbers of the same kind joins them.
        for (int k = 1; k + 1 < n; k++)
        {
            // Changes are made in place, but only between two numbers: 1+2+3 becomes EN
            // throughout, while the two commas in 1,,2 each have a comma as neighbour and stay
            // separators.
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.AN && t[k + 1] == BidiClass.AN) t[k] = BidiClass.AN;
        }
        // W5: terminators next to European numbers join them.
        for (int k = 0; k < n; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            // The whole run of terminators is judged at once, so ET ET EN becomes three EN.
            // Numbers already turned into AN do not attract them.
            int e = k;
            while (e < n && t[e] == BidiClass.ET) e++;
            bool en = (k > 0 && t[k - 1] == BidiClass.EN) || (e < n && t[e] == BidiClass.EN);
            if (en) for (int m = k; m < e; m++) t[m] = BidiClass.EN;
            k = e - 1;
        }
        // W6: other separators and terminators are neutral.
        for (int k = 0; k < n; k++)
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;
        // W7: European numbers after left-to-right text are left to right.
        lastStrong = seq.sos;
        // Only L and R are tracked, as AL no longer occurs here. A number right after sos is
        // judged by sos.
        for (int k = 0; k < n; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R) lastStrong = t[k];
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.L) t[k] = BidiClass.L;
        }

        var embedding = (seq.level & 1) == 1 ? BidiClass.R : BidiClass.L;
        // Has to run before the neutral rules, which would otherwise resolve the two brackets of a
        // pair separately.
        PairedBrackets(seq, cps, initial, t, embedding);

        // N1, N2: neutrals between text of one direction take it; others take the embedding direction.
        for (int k = 0; k < n; k++)
        {
            if (!IsNeutral(t[k])) continue;
            int e = k;
            while (e < n && IsNeutral(t[e])) e++;
            // In R, ON, EN at level 0 the number counts as R, so the neutral becomes R; the levels
            // end as 1 1 2.
            var before = k == 0 ? seq.sos : StrongOf(t[k - 1]);
            var after = e == n ? seq.eos : StrongOf(t[e]);
            var resolved = before == after ? before : embedding;
            for (int m = k; m < e; m++) t[m] = resolved;
            k = e - 1;
        }

        // I1, I2.
        for (int k = 0; k < n; k++)
        {
            int i = idx[k];
            int level = levels[i];
            if ((level & 1) == 0)
            {
                if (t[k] == BidiClass.R) level += 1;
                else if (t[k] is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
            // An explicit level is at most 125, so the highest result is 126, from 124 plus 2 or
            // 125 plus 1.
            levels[i] = (byte)Math.Min(level, MaxDepth + 1);
            types[i] = t[k];
        }
    }

    private static bool IsNeutral(BidiClass c) =>
        c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    // Numbers count as right to left for the neutral rules.
    private static BidiClass StrongOf(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    /// <summary>
    /// Gives both brackets of a pair one direction, judged by the strong text between them and, if
    /// that only runs against the embedding, by the text before them.
    /// </summary>
    private static void PairedBrackets(Sequence seq, ReadOnlySpan<int> cps, BidiClass[] initial, BidiClass[] t, BidiClass embedding)
    {
        var idx = seq.indices;
        var pairs = new List<(int open, int close)>();
        var stack = new List<(int pair, int pos)>();
        for (int k = 0; k < idx.Count; k++)
        {
            // Brackets whose type an override has changed are no longer ON and are not paired.
            if (t[k] != BidiClass.ON) continue;
            int kind = BidiCharacters.BracketType(cps[idx[k]], out int partner);
            if (kind == 1)
            {
                // Pairs found up to this point are still resolved below.
                if (stack.Count == MaxBracketStack) break;
                stack.Add((partner, k));
            }
            else if (kind == -1)
            {
                int cp = cps[idx[k]];
                // U+232A and U+3009 are canonically equivalent closing brackets, so both are
                // compared as U+3009.
                if (cp == 0x232A) cp = 0x3009;
                for (int s = stack.Count - 1; s >= 0; s--)
                {
                    if (stack[s].pair != cp) continue;
                    pairs.Add((stack[s].pos, k));
                    // Openers above the match are dropped along with it: in ( [ ) ] the round
                    // brackets pair and the later ] finds nothing.
                    stack.RemoveRange(s, stack.Count - s);
                    break;
                }
            }
        }
        // Pairs were added in the order of their closing brackets, inner ones first. Outer pairs
        // must be resolved first, because their new type can be the context for the pairs inside.
        pairs.Sort((a, b) => a.open.CompareTo(b.open));
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            bool sameInside = false, oppositeInside = false;
            for (int k = open + 1; k < close; k++)
            {
                var s = StrongOf(t[k]);
                // One character of the embedding direction settles the pair, whatever else is
                // inside.
                if (s == embedding) { sameInside = true; break; }
                if (s == opposite) oppositeInside = true;
            }
            BidiClass? resolved = null;
            if (sameInside) resolved = embedding;
            else if (oppositeInside)
            {
                // With only opposite text inside, the nearest strong type before the pair decides,
                // or sos without one. In a right-to-left sequence, brackets around Latin text
                // become L after Latin text and R after Hebrew.
                var context = seq.sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    var s = StrongOf(t[k]);
                    if (s is BidiClass.L or BidiClass.R) { context = s; break; }
                }
                resolved = context == opposite ? opposite : embedding;
            }
            // A pair with no strong type or number inside stays ON and is left to the neutral
            // rules.
            if (resolved is not { } r) continue;
            t[open] = t[close] = r;
            // Marks that followed a bracket follow its new type.
            for (int k = open + 1; k < idx.Count && initial[idx[k]] == BidiClass.NSM; k++) t[k] = r;
            // The test uses the initial classes because the first weak rule has already replaced
            // NSM in the working types.
            for (int k = close + 1; k < idx.Count && initial[idx[k]] == BidiClass.NSM; k++) t[k] = r;
        }
    }
}
