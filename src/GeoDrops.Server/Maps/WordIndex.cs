namespace GeoDrops.Server.Maps;

/// <summary>
/// The distinct words of the folded place names in the order of their UTF-8 bytes, each with the ascending indices
/// of the places that have it, all in flat arrays: a word is found by binary search, a prefix by the run of words
/// it starts.
/// </summary>
internal sealed class WordIndex
{
    private readonly TextColumn words;
    private readonly int[] postingStarts;
    private readonly int[] postings;

    private WordIndex(TextColumn words, int[] postingStarts, int[] postings)
    {
        this.words = words;
        this.postingStarts = postingStarts;
        this.postings = postings;
    }

    public int Count => words.Count;

    public ReadOnlySpan<byte> Word(int index) => words[index];

    public ReadOnlySpan<int> PlacesOf(int index) => postings.AsSpan(postingStarts[index], postingStarts[index + 1] - postingStarts[index]);

    /// <summary>The index of <paramref name="word"/>, or -1.</summary>
    public int Find(ReadOnlySpan<byte> word)
    {
        int at = LowerBound(word);
        return at < Count && words[at].SequenceEqual(word) ? at : -1;
    }

    /// <summary>The first word not ordered before <paramref name="key"/>.</summary>
    public int LowerBound(ReadOnlySpan<byte> key)
    {
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (words[mid].SequenceCompareTo(key) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    /// <summary>Collects (word, place) pairs with places in ascending order, then sorts the words once.</summary>
    public sealed class Builder
    {
        private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
        private readonly List<string> texts = [];
        private readonly List<int> lastPlace = [];
        private readonly List<int> pairWords = [];
        private readonly List<int> pairPlaces = [];

        /// <summary>Adds each space-separated word of <paramref name="folded"/> for <paramref name="place"/>.</summary>
        public void AddWords(ReadOnlySpan<char> folded, int place)
        {
            var lookup = numbers.GetAlternateLookup<ReadOnlySpan<char>>();
            foreach (var range in folded.Split(' '))
            {
                var word = folded[range];
                if (word.IsEmpty)
                {
                    continue;
                }
                if (!lookup.TryGetValue(word, out int number))
                {
                    number = texts.Count;
                    string text = word.ToString();
                    texts.Add(text);
                    lastPlace.Add(-1);
                    numbers[text] = number;
                }
                // A word twice in one place (in its name and its ASCII spelling) is listed for it once.
                if (lastPlace[number] != place)
                {
                    lastPlace[number] = place;
                    pairWords.Add(number);
                    pairPlaces.Add(place);
                }
            }
        }

        public WordIndex Build()
        {
            var order = new int[texts.Count];
            for (int i = 0; i < order.Length; i++)
            {
                order[i] = i;
            }
            // Sorted as the searches compare: by UTF-8 bytes.
            var encoded = texts.Select(t => System.Text.Encoding.UTF8.GetBytes(t)).ToArray();
            Array.Sort(encoded, order, Comparer<byte[]>.Create((a, b) => a.AsSpan().SequenceCompareTo(b)));
            var sortedTexts = order.Select(i => texts[i]).ToArray();
            var rank = new int[order.Length];
            var column = new TextColumn.Builder(sortedTexts.Length, encoded.Sum(t => t.Length));
            for (int r = 0; r < order.Length; r++)
            {
                rank[order[r]] = r;
                column.Add(sortedTexts[r]);
            }
            // A counting sort by word keeps each word's places in the ascending order they were added in.
            var starts = new int[order.Length + 1];
            foreach (int number in pairWords)
            {
                starts[rank[number] + 1]++;
            }
            for (int r = 0; r < order.Length; r++)
            {
                starts[r + 1] += starts[r];
            }
            var next = starts.AsSpan(0, order.Length).ToArray();
            var postings = new int[pairWords.Count];
            for (int i = 0; i < pairWords.Count; i++)
            {
                postings[next[rank[pairWords[i]]]++] = pairPlaces[i];
            }
            return new WordIndex(column.Build(), starts, postings);
        }
    }
}
