/// <summary>
/// CSV as RFC 4180 writes it: a cell holding a comma, a double quote or a line break is put in
/// double quotes, with each double quote inside doubled; every other cell is written as it is.
/// </summary>
public static class Csv
{
    public static string cell(string value) =>
        value.AsSpan().IndexOfAny(",\"\r\n") < 0 ? value : "\"" + value.Replace("\"", "\"\"") + "\"";

    public static string row(IEnumerable<string> cells) => string.Join(",", cells.Select(cell));
}
