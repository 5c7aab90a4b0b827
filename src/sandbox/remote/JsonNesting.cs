namespace BuildSite.Sandbox.Remote;

/// <summary>How deep a JSON text nests its objects and arrays, read past strings; for saying why a parse failed.</summary>
internal static class JsonNesting
{
    /// <summary>True when some object or array in <paramref name="text"/> opens more than <paramref name="maxDepth"/> levels down.</summary>
    public static bool Exceeds(string text, int maxDepth)
    {
        var depth = 0;
        var inString = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '{' or '[':
                    if (++depth > maxDepth) return true;
                    break;
                case '}' or ']': depth--; break;
            }
        }
        return false;
    }
}
