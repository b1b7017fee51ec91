namespace GeoDrops.Server.Maps;

/// <summary>
/// The few distinct short codes a column repeats (feature codes, countries, region codes), each stored once and
/// referred to by a 16-bit number.
/// </summary>
internal sealed class CodeTable
{
    private readonly string[] values;

    private CodeTable(string[] values)
    {
        this.values = values;
    }

    public string this[ushort number] => values[number];

    public int Count => values.Length;

    /// <summary>Numbers codes as they come; the lookup it needs for that is dropped once the table is built.</summary>
    public sealed class Builder
    {
        private readonly List<string> values = [];
        private readonly Dictionary<string, ushort> numbers = new(StringComparer.Ordinal);

        /// <summary>The number of <paramref name="code"/>, adding it when new.</summary>
        public ushort NumberOf(ReadOnlySpan<char> code)
        {
            var lookup = numbers.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(code, out ushort number))
            {
                return number;
            }
            if (values.Count > ushort.MaxValue)
            {
                throw new InvalidDataException($"More than {ushort.MaxValue + 1} distinct codes in one column of the map data.");
            }
            number = (ushort)values.Count;
            string text = code.ToString();
            values.Add(text);
            numbers[text] = number;
            return number;
        }

        public CodeTable Build() => new([.. values]);
    }
}
