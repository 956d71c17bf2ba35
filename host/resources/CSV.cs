using System.Text;

namespace VornHost.Resources;

/// <summary>Comma-separated text to rows of fields.</summary>
public static class CSV
{
    /// <summary>
    /// Decodes text in one pass: only a carriage return (optionally followed by a line feed) ends a
    /// row; a field starting with a quote runs to the closing quote and may hold commas, line breaks
    /// and doubled quotes (one quote each); a quote elsewhere is an ordinary character. Null for null text.
    /// </summary>
    public static List<List<string>>? Decode(string? text)
    {
        if (text == null)
        {
            return null;
        }
        var result = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool inQuotes = false;
        bool atFieldStart = true;
        const char quote = '"';
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inQuotes)
            {
                if (c != quote)
                {
                    field.Append(c);
                }
                else if (i + 1 < text.Length && text[i + 1] == quote)
                {
                    field.Append(quote);
                    i++;
                }
                else
                {
                    inQuotes = false;
                }
                continue;
            }
            switch (c)
            {
                case '\r':
                    if (field.Length > 0 || atFieldStart)
                    {
                        row.Add(field.ToString());
                        field.Clear();
                    }
                    result.Add(row);
                    row = [];
                    if (i + 1 < text.Length && text[i + 1] == '\n')
                    {
                        i++;
                    }
                    atFieldStart = true;
                    break;
                case quote when atFieldStart:
                    inQuotes = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    atFieldStart = true;
                    break;
                default:
                    field.Append(c);
                    atFieldStart = false;
                    break;
            }
        }
        if (field.Length > 0)
        {
            row.Add(field.ToString());
        }
        else if (atFieldStart && row.Count > 0)
        {
            row.Add("");
        }
        if (row.Count > 0)
        {
            result.Add(row);
        }
        return result;
    }
}
