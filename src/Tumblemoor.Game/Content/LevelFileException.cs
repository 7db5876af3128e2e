namespace Tumblemoor.Game.Content;

/// <summary>A level or content file that cannot be used; the message names the file and the field, on
/// one line even when it quotes a text of the file that holds line breaks.</summary>
public sealed class LevelFileException(string message) : Exception(OneLine(message))
{
    static string OneLine(string message)
    {
        if (!message.Any(char.IsControl)) return message;
        var b = new System.Text.StringBuilder(message.Length + 8);
        foreach (char c in message)
        {
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }
        return b.ToString();
    }
}
