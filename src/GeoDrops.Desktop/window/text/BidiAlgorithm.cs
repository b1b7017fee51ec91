/*
 * Turns a paragraph's text into one embedding level per code unit, and turns levels into a display
 * order. Levels is the main path: it classifies the text, applies the explicit controls with a
 * stack, groups what remains into isolating run sequences, resolves each sequence and then patches
 * the levels of removed characters, trailing whitespace and surrogate pairs. These steps share and
 * rewrite the same class and level arrays in place, so their order matters; an untouched copy of
 * the classes is kept for the later rules that need the first types. VisualOrder is a separate
 * step for the caller, working on levels alone. Nothing is stored between calls.
 */
namespace GeoDrops.Desktop.window.text;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for one paragraph: explicit embeddings, overrides and isolates,
/// the weak and neutral type rules with paired brackets, implicit levels and the reordering of a line.
/// Levels are given per UTF-16 code unit, so a surrogate pair always shares one level.
/// </summary>
public static class BidiAlgorithm
{
    /// <summary>
    /// Caps the levels that embeddings and isolates can open. The implicit rules can still go one
    /// past it: 124 + 2 for a number, or 125 + 1 for left-to-right text, both give 126, which fits
    /// the byte used for levels.
    /// </summary>
    public const int MaxDepth = 125;

    /// <summary>The paragraph level (0 left to right, 1 right to left) from its first strong character, skipping isolates.</summary>
    public static int ParagraphLevel(string text) => FirstStrongIsRightToLeft(Classify(text), 0, text.Length) ? 1 : 0;

    /// <summary>
    /// Whether the first strong character (outside isolates) is right to left; reads only up to it, as it is asked
    /// for every line drawn.
    /// </summary>
    public static bool StartsRightToLeft(string text)
    {
        // Counts the isolates open at this point. Strong characters decide only while it is 0, so
        // in "RLI, Hebrew letter, PDI, a" the Hebrew letter is passed over and the "a" gives
        // false.
        var isolates = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            switch (BidiClasses.Of(rune.Value))
            {
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    isolates++;
                    break;
                case BidiClass.PDI when isolates > 0:
                    isolates--;
                    break;
                case BidiClass.L when isolates == 0:
                    return false;
                case BidiClass.R or BidiClass.AL when isolates == 0:
                    return true;
            }
        }
        // Text with no strong character outside isolates, such as an empty string or digits alone,
        // counts as left to right.
        return false;
    }

    /// <summary>The embedding level of every code unit of <paramref name="text"/>, taken as one paragraph and one line.</summary>
    public static byte[] Levels(string text, int? paragraphLevel = null)
    {
        // Both the explicit and the type rules overwrite this array, so the copy below must be
        // taken before they run: the whitespace reset and the marks on brackets ask what a
        // character was at first.
        var classes = Classify(text);
        var original = (BidiClass[])classes.Clone();
        // A level passed by the caller wins; the text is searched for a strong character only when
        // none is given.
        var paragraph = paragraphLevel ?? (FirstStrongIsRightToLeft(classes, 0, classes.Length) ? 1 : 0);
        var levels = new byte[classes.Length];
        ResolveExplicit(classes, levels, paragraph);

        // Indices of the characters that take part in the type rules, in ascending order.
        // ResolveSequence finds neighbours in it by binary search, so it must stay sorted.
        var kept = new List<int>(classes.Length);
        for (var i = 0; i < classes.Length; i++)
        {
            if (!IsRemoved(classes[i]))
            {
                kept.Add(i);
            }
        }
        // The whole list of sequences is built before the first is resolved. This matters because
        // resolving raises levels, and the runs must be cut by the levels the explicit rules gave.
        foreach (var sequence in IsolatingRunSequences(classes, levels, kept))
        {
            ResolveSequence(text, sequence, classes, original, levels, kept, paragraph);
        }

        // Characters the explicit rules removed take the level of what precedes them, which keeps them with it.
        for (var i = 0; i < classes.Length; i++)
        {
            if (IsRemoved(classes[i]))
            {
                // Going forward lets a row of removed characters copy the same level one after
                // another; at the very start there is nothing to copy, so the paragraph level is
                // used.
                levels[i] = i == 0 ? (byte)paragraph : levels[i - 1];
            }
        }
        ResetTrailingWhitespace(original, levels, paragraph);
        for (var i = 1; i < text.Length; i++)
        {
            // The low half of a pair is classed BN, which the whitespace reset treats as trailing.
            // With paragraph level 0 and a right-to-left pair at the end of the text, the halves
            // hold 1 and 1 before the reset and 1 and 0 after it; copying the high half's level
            // makes them 1 and 1 again.
            if (char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]))
            {
                levels[i] = levels[i - 1];
            }
        }
        return levels;
    }

    /// <summary>The positions of <paramref name="levels"/> in display order, left to right (rule L2).</summary>
    public static int[] VisualOrder(IReadOnlyList<byte> levels)
    {
        // Maps display position to logical position: order[0] is the index of the leftmost item.
        var order = new int[levels.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Max throws on an empty sequence, so empty input has to leave here.
        if (order.Length == 0)
        {
            return order;
        }
        var highest = levels.Max();
        // With no odd level the default is one above the highest, so the loop below does not run
        // and the order stays logical.
        var lowestOdd = levels.Where(l => (l & 1) == 1).DefaultIfEmpty((byte)(highest + 1)).Min();
        // Reverses from the deepest level outwards, so nested text is turned once per level. For
        // levels 0 1 1 2 2 0, level 2 gives 0 1 2 4 3 5, then level 1 gives 0 3 4 2 1 5: the level
        // 2 items read forwards again inside the reversed stretch.
        for (int level = highest; level >= lowestOdd; level--)
        {
            var i = 0;
            while (i < order.Length)
            {
                // Levels are looked up through order, not by i, because earlier passes have
                // already moved items.
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                var start = i;
                while (i < order.Length && levels[order[i]] >= level)
                {
                    i++;
                }
                Array.Reverse(order, start, i - start);
            }
        }
        return order;
    }

    /// <summary>
    /// Gives one class per code unit. A surrogate pair is classified as a whole on its high half,
    /// and the low half becomes BN so that the type rules see the pair as one character.
    /// </summary>
    private static BidiClass[] Classify(string text)
    {
        var classes = new BidiClass[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                classes[i] = BidiClasses.Of(char.ConvertToUtf32(text[i], text[i + 1]));
                classes[++i] = BidiClass.BN;
            }
            else
            {
                // A surrogate without its partner has no code point to look up, so it is treated
                // as a neutral.
                classes[i] = char.IsSurrogate(text[i]) ? BidiClass.ON : BidiClasses.Of(text[i]);
            }
        }
        return classes;
    }

    /// <summary>
    /// Classes the type rules must not see. Such characters keep their place in the arrays but stay
    /// out of the kept list, so letters on both sides of one count as neighbours.
    /// </summary>
    private static bool IsRemoved(BidiClass c) => c is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    private static bool IsIsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    /// <summary>
    /// Searches from inclusive to exclusive, skipping the content of nested isolates. It serves
    /// both the paragraph level and FSI, which takes its direction from its own content; false also
    /// means that nothing strong was found.
    /// </summary>
    private static bool FirstStrongIsRightToLeft(BidiClass[] classes, int from, int to)
    {
        var isolates = 0;
        for (var i = from; i < to; i++)
        {
            switch (classes[i])
            {
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    isolates++;
                    break;
                case BidiClass.PDI when isolates > 0:
                    isolates--;
                    break;
                case BidiClass.PDI:
                    return false;
                case BidiClass.L when isolates == 0:
                    return false;
                case BidiClass.R or BidiClass.AL when isolates == 0:
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns the index of the PDI that closes the initiator, or -1 when none does. Nested
    /// initiators raise the depth, so in "LRI RLI PDI PDI" the first matches the last.
    /// </summary>
    private static int MatchingPdi(BidiClass[] classes, int initiator)
    {
        var depth = 1;
        for (var i = initiator + 1; i < classes.Length; i++)
        {
            if (IsIsolateInitiator(classes[i]))
            {
                depth++;
            }
            else if (classes[i] == BidiClass.PDI && --depth == 0)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// An open embedding or isolate. An Override of ON means that characters keep their own class;
    /// L or R replaces it. Isolate marks entries that only a PDI may close.
    /// </summary>
    private readonly record struct Entry(byte Level, BidiClass Override, bool Isolate);

    /// <summary>
    /// Sets levels from the controls and writes overrides into classes, in one forward pass. The
    /// bottom entry holds the paragraph level and is never popped, so Peek is valid throughout.
    /// </summary>
    private static void ResolveExplicit(BidiClass[] classes, byte[] levels, int paragraph)
    {
        var stack = new Stack<Entry>();
        stack.Push(new Entry((byte)paragraph, BidiClass.ON, false));
        // Controls that would nest too deep push nothing but are counted, so that their closers
        // are used up without popping an entry that belongs to another control. validIsolates is
        // the number of isolate entries on the stack.
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (var i = 0; i < classes.Length; i++)
        {
            var top = stack.Peek();
            var type = classes[i];
            switch (type)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    var rtl = type is BidiClass.RLE or BidiClass.RLO;
                    // The next higher odd level for right to left, or even level for left to
                    // right. From 0 these are 1 and 2; from 1 they are 3 and 2.
                    var next = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                    levels[i] = top.Level;
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        var over = type switch { BidiClass.RLO => BidiClass.R, BidiClass.LRO => BidiClass.L, _ => BidiClass.ON };
                        stack.Push(new Entry((byte)next, over, false));
                    }
                    else if (overflowIsolates == 0)
                    {
                        // Embeddings inside an overflowing isolate are not counted, which matches
                        // PDF being ignored there.
                        overflowEmbeddings++;
                    }
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    // The initiator itself belongs to the text around it, so it takes the outer
                    // level and override; only what follows gets the new level.
                    levels[i] = top.Level;
                    if (top.Override != BidiClass.ON)
                    {
                        classes[i] = top.Override;
                    }
                    // FSI is decided by the first strong character up to its PDI, or up to the end
                    // of the text without one. The classes ahead of i are still unchanged by
                    // overrides, so the search sees their own types.
                    var rtl = type == BidiClass.RLI
                        || (type == BidiClass.FSI && FirstStrongIsRightToLeft(classes, i + 1, MatchingPdi(classes, i) is var end and >= 0 ? end : classes.Length));
                    var next = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                    // Once anything has overflowed, further isolates overflow too, even if their
                    // level would fit; otherwise openers and closers would no longer pair up.
                    if (next <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        stack.Push(new Entry((byte)next, BidiClass.ON, true));
                    }
                    else
                    {
                        overflowIsolates++;
                    }
                    break;
                }
                case BidiClass.PDI:
                {
                    // Overflowing isolates are the innermost ones, so they are closed first. A PDI
                    // with no open isolate changes nothing on the stack.
                    if (overflowIsolates > 0)
                    {
                        overflowIsolates--;
                    }
                    else if (validIsolates > 0)
                    {
                        // Closing an isolate also ends the embeddings left open inside it, both
                        // the counted ones and those on the stack. validIsolates above 0
                        // guarantees that the loop meets an isolate entry before the stack runs
                        // out.
                        overflowEmbeddings = 0;
                        while (!stack.Peek().Isolate)
                        {
                            stack.Pop();
                        }
                        stack.Pop();
                        validIsolates--;
                    }
                    // Read again after popping, so the PDI gets the same level as its initiator.
                    // IsolatingRunSequences relies on that to join the text on both sides.
                    top = stack.Peek();
                    levels[i] = top.Level;
                    if (top.Override != BidiClass.ON)
                    {
                        classes[i] = top.Override;
                    }
                    break;
                }
                case BidiClass.PDF:
                {
                    if (overflowIsolates == 0)
                    {
                        if (overflowEmbeddings > 0)
                        {
                            overflowEmbeddings--;
                        }
                        else if (!top.Isolate && stack.Count >= 2)
                        {
                            // Reached only for an embedding or override: a PDF cannot close an
                            // isolate, nor remove the bottom entry.
                            stack.Pop();
                        }
                    }
                    levels[i] = top.Level;
                    break;
                }
                case BidiClass.B:
                    levels[i] = (byte)paragraph;
                    break;
                case BidiClass.BN:
                    levels[i] = top.Level;
                    break;
                default:
                    levels[i] = top.Level;
                    if (top.Override != BidiClass.ON)
                    {
                        classes[i] = top.Override;
                    }
                    break;
            }
        }
    }

    /// <summary>Level runs of the kept characters, joined across matched isolates into the sequences the type rules see.</summary>
    private static List<List<int>> IsolatingRunSequences(BidiClass[] classes, byte[] levels, List<int> kept)
    {
        var runs = new List<List<int>>();
        foreach (var index in kept)
        {
            // A run ends where the level changes between kept neighbours; removed characters
            // between them do not split it.
            if (runs.Count == 0 || levels[runs[^1][^1]] != levels[index])
            {
                runs.Add([]);
            }
            runs[^1].Add(index);
        }
        // Finds a run by its first character, which is how the run that continues after an isolate
        // is looked up from its PDI.
        var runStartingAt = new Dictionary<int, int>();
        for (var r = 0; r < runs.Count; r++)
        {
            runStartingAt[runs[r][0]] = r;
        }
        var matchedPdis = new HashSet<int>();
        for (var i = 0; i < classes.Length; i++)
        {
            if (IsIsolateInitiator(classes[i]) && MatchingPdi(classes, i) is var pdi and >= 0)
            {
                matchedPdis.Add(pdi);
            }
        }
        var sequences = new List<List<int>>();
        foreach (var run in runs)
        {
            // A run starting with a matched PDI continues an earlier sequence and is appended
            // there, so it must not start one of its own.
            if (matchedPdis.Contains(run[0]))
            {
                continue;
            }
            var sequence = new List<int>(run);
            var last = run;
            // Follows the chain from an initiator at the end of a run to the run its PDI starts.
            // For "a RLI", "b", "PDI c" this gives two sequences: the first run with the third,
            // and the second alone, so the isolated text does not affect what surrounds it.
            while (IsIsolateInitiator(classes[last[^1]]) && MatchingPdi(classes, last[^1]) is var pdi and >= 0
                   && runStartingAt.TryGetValue(pdi, out var next))
            {
                last = runs[next];
                sequence.AddRange(last);
            }
            sequences.Add(sequence);
        }
        return sequences;
    }

    /// <summary>
    /// Applies the weak, bracket, neutral and implicit rules to one sequence, in that order, since
    /// each reads the classes the former left. Positions k count within the sequence, and seq[k] is
    /// the index in the text.
    /// </summary>
    private static void ResolveSequence(string text, List<int> seq, BidiClass[] classes, BidiClass[] original, byte[] levels, List<int> kept, int paragraph)
    {
        var level = levels[seq[0]];
        var firstKept = kept.BinarySearch(seq[0]);
        var before = firstKept > 0 ? levels[kept[firstKept - 1]] : paragraph;
        var lastKept = kept.BinarySearch(seq[^1]);
        // A sequence ending in an isolate initiator has no continuation, so its end is compared
        // with the paragraph level and not with the isolated text that follows.
        var after = IsIsolateInitiator(classes[seq[^1]]) || lastKept + 1 >= kept.Count ? paragraph : levels[kept[lastKept + 1]];
        // Stand for the text beyond the two ends as a strong type: the higher of the two levels at
        // the border decides, odd giving R and even L. Levels 0 and 1 thus give R.
        var sos = (Math.Max(before, level) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var eos = (Math.Max(after, level) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var n = seq.Count;
        BidiClass At(int k) => classes[seq[k]];
        void Set(int k, BidiClass c) => classes[seq[k]] = c;

        // W1: marks take the type of what they are on.
        for (var k = 0; k < n; k++)
        {
            if (At(k) == BidiClass.NSM)
            {
                // Reads the class already resolved, so several marks in a row all take the type of
                // their base. A mark on an isolate control becomes neutral.
                var previous = k == 0 ? sos : At(k - 1);
                Set(k, IsIsolateInitiator(previous) || previous == BidiClass.PDI ? BidiClass.ON : previous);
            }
        }
        // W2, W3: European digits after Arabic letters are Arabic numbers; Arabic letters then count as right to left.
        var strong = sos;
        for (var k = 0; k < n; k++)
        {
            var c = At(k);
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                strong = c;
            }
            else if (c == BidiClass.EN && strong == BidiClass.AL)
            {
                Set(k, BidiClass.AN);
            }
        }
        for (var k = 0; k < n; k++)
        {
            // AL becomes R only now, after the digits have been judged, because the rule above
            // tells the two apart.
            if (At(k) == BidiClass.AL)
            {
                Set(k, BidiClass.R);
            }
        }
        // W4: one separator between two numbers of a kind joins them.
        for (var k = 1; k < n - 1; k++)
        {
            // Starts at 1 and stops before n - 1, so both neighbours exist. "1,2" becomes three
            // EN; in "1,,2" neither comma lies between two numbers, so both stay separators and
            // turn neutral later.
            var (prev, c, next) = (At(k - 1), At(k), At(k + 1));
            if (c == BidiClass.ES && prev == BidiClass.EN && next == BidiClass.EN)
            {
                Set(k, BidiClass.EN);
            }
            else if (c == BidiClass.CS && prev == next && prev is BidiClass.EN or BidiClass.AN)
            {
                Set(k, prev);
            }
        }
        // W5: terminators (currency, percent) next to European numbers belong to them.
        for (var k = 0; k < n; k++)
        {
            if (At(k) != BidiClass.ET)
            {
                continue;
            }
            // Takes the whole row of terminators at once, so a number at either end claims all of
            // them: in "$$5" both signs become EN.
            var end = k;
            while (end < n && At(end) == BidiClass.ET)
            {
                end++;
            }
            if ((k > 0 && At(k - 1) == BidiClass.EN) || (end < n && At(end) == BidiClass.EN))
            {
                for (var j = k; j < end; j++)
                {
                    Set(j, BidiClass.EN);
                }
            }
            k = end - 1;
        }
        // W6, W7.
        strong = sos;
        for (var k = 0; k < n; k++)
        {
            var c = At(k);
            // Separators and terminators that joined no number become neutral. In the same pass,
            // European digits whose last strong type is L, or sos when there is none, become L and
            // so stay at the level of the text before them.
            if (c is BidiClass.ES or BidiClass.ET or BidiClass.CS)
            {
                Set(k, BidiClass.ON);
            }
            else if (c is BidiClass.L or BidiClass.R)
            {
                strong = c;
            }
            else if (c == BidiClass.EN && strong == BidiClass.L)
            {
                Set(k, BidiClass.L);
            }
        }
        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        // Must come before the neutral rules: brackets are neutrals too, and those rules would
        // resolve the two of a pair separately.
        ResolvePairedBrackets(text, seq, classes, original, sos, embedding);
        // N1, N2: neutrals between two strong types of one direction take it; others the embedding direction.
        for (var k = 0; k < n; k++)
        {
            if (!IsNeutral(At(k)))
            {
                continue;
            }
            var end = k;
            while (end < n && IsNeutral(At(end)))
            {
                end++;
            }
            // Numbers count as R here, so a space between a right-to-left letter and a digit
            // becomes R. At the ends of the sequence sos and eos take the place of the missing
            // neighbour.
            var leading = k == 0 ? sos : StrongDirection(At(k - 1));
            var trailing = end == n ? eos : StrongDirection(At(end));
            var resolved = leading == trailing ? leading : embedding;
            for (var j = k; j < end; j++)
            {
                Set(j, resolved);
            }
            k = end - 1;
        }
        // I1, I2.
        for (var k = 0; k < n; k++)
        {
            var c = At(k);
            var i = seq[k];
            // Raises what does not run in the level's own direction. At level 0, R goes to 1 and
            // numbers to 2; at level 1, both left-to-right text and numbers go to 2.
            if ((level & 1) == 0)
            {
                levels[i] = c switch { BidiClass.R => (byte)(level + 1), BidiClass.AN or BidiClass.EN => (byte)(level + 2), _ => level };
            }
            else if (c is BidiClass.L or BidiClass.EN or BidiClass.AN)
            {
                levels[i] = (byte)(level + 1);
            }
        }
    }

    /// <summary>The most brackets open at once that pairing looks at (BD16); past them the rest of the sequence pairs none.</summary>
    private const int BracketStackDepth = 63;

    /// <summary>
    /// N0: a pair of brackets takes the embedding direction when the text inside has a strong type of it; else the
    /// opposite direction when the text inside has that and so does the text before the opening bracket; else it
    /// stays neutral. Pairs are resolved from the first opening bracket on, each seeing those resolved before it.
    /// </summary>
    private static void ResolvePairedBrackets(string text, List<int> seq, BidiClass[] classes, BidiClass[] original, BidiClass sos, BidiClass embedding)
    {
        var pairs = BracketPairs(text, seq, classes);
        if (pairs.Count == 0)
        {
            return;
        }
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            var inside = BidiClass.ON;
            // One strong type matching the embedding settles the pair, so the search stops there;
            // an opposite type is only remembered, as a match may still follow.
            for (var k = open + 1; k < close && inside != embedding; k++)
            {
                if (StrongForBrackets(classes[seq[k]]) is { } strong)
                {
                    inside = strong;
                }
            }
            BidiClass resolved;
            if (inside == embedding)
            {
                resolved = embedding;
            }
            else if (inside == opposite)
            {
                // The context is the nearest strong type before the opening bracket, including
                // brackets resolved earlier in this loop, or sos when there is none.
                var before = sos;
                for (var k = open - 1; k >= 0; k--)
                {
                    if (StrongForBrackets(classes[seq[k]]) is { } strong)
                    {
                        before = strong;
                        break;
                    }
                }
                resolved = before == opposite ? opposite : embedding;
            }
            else
            {
                // Nothing strong inside: the brackets stay ON and the neutral rules settle them
                // afterwards.
                continue;
            }
            SetBracket(open, resolved);
            SetBracket(close, resolved);
        }

        // A mark on a bracket (made neutral by W1) goes with the bracket's new direction.
        void SetBracket(int k, BidiClass direction)
        {
            classes[seq[k]] = direction;
            // Uses the original classes, as W1 has already replaced NSM in the working ones.
            for (var m = k + 1; m < seq.Count && original[seq[m]] == BidiClass.NSM; m++)
            {
                classes[seq[m]] = direction;
            }
        }
    }

    /// <summary>BD16: the sequence's bracket pairs (positions in it), in the order of their opening brackets.</summary>
    private static List<(int Open, int Close)> BracketPairs(string text, List<int> seq, BidiClass[] classes)
    {
        var pairs = new List<(int Open, int Close)>();
        var open = new List<int>(8);
        for (var k = 0; k < seq.Count; k++)
        {
            var i = seq[k];
            // A bracket whose class was changed, for example by an override, no longer acts as a
            // bracket.
            if (classes[i] != BidiClass.ON)
            {
                continue;
            }
            var c = text[i];
            if (BidiBrackets.IsOpening(c))
            {
                if (open.Count == BracketStackDepth)
                {
                    // Ends the search but keeps the pairs already found.
                    break;
                }
                open.Add(k);
            }
            else if (BidiBrackets.IsClosing(c))
            {
                // Looks from the innermost open bracket outwards. On a match, unclosed brackets
                // above it are dropped: in "([)" the round pair is made and the square one can no
                // longer match.
                for (var depth = open.Count - 1; depth >= 0; depth--)
                {
                    if (BidiBrackets.Closes(text[seq[open[depth]]], c))
                    {
                        pairs.Add((open[depth], k));
                        open.RemoveRange(depth, open.Count - depth);
                        break;
                    }
                }
            }
        }
        // Pairs are found in the order they close, so "([])" yields the inner one first; sorting
        // puts the outer first, whose result the inner one may then use as context.
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        return pairs;
    }

    /// <summary>The direction a character gives the brackets around or after it: numbers count as right to left.</summary>
    private static BidiClass? StrongForBrackets(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => null,
    };

    /// <summary>
    /// BN and the embedding controls are absent because they never enter a sequence.
    /// </summary>
    private static bool IsNeutral(BidiClass c)
        => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>
    /// Expects a class that is not neutral. After the weak rules those are L, R, EN and AN, so
    /// whatever is not L counts as right to left.
    /// </summary>
    private static BidiClass StrongDirection(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    /// <summary>L1: separators, and whitespace before them or at the end of the line, go back to the paragraph level.</summary>
    private static void ResetTrailingWhitespace(BidiClass[] original, byte[] levels, int paragraph)
    {
        // Starts true because the end of the text counts like a separator for the whitespace
        // before it. Walking backwards, a separator sets it again and any other visible type
        // clears it.
        var trailing = true;
        for (var i = original.Length - 1; i >= 0; i--)
        {
            var c = original[i];
            if (c is BidiClass.S or BidiClass.B)
            {
                levels[i] = (byte)paragraph;
                trailing = true;
            }
            else if (c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemoved(c))
            {
                // Removed characters do not clear the flag, so whitespace in front of them is
                // still reset.
                if (trailing)
                {
                    levels[i] = (byte)paragraph;
                }
            }
            else
            {
                trailing = false;
            }
        }
    }
}
