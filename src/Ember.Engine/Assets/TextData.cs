using System.Text;

namespace Ember.Engine.Assets;

/// <summary>A text asset: the file's raw bytes, and those bytes read as UTF-8 text.</summary>
public sealed class TextData : Asset
{
    string _text;

    public TextData(byte[] bytes) => Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public TextData(string text)
    {
        _text = text ?? throw new ArgumentNullException(nameof(text));
        Bytes = new UTF8Encoding(false).GetBytes(text);
    }

    public byte[] Bytes { get; }

    public string Text => _text ??= DecodeUtf8(Bytes);

    static string DecodeUtf8(byte[] bytes)
    {
        // A leading byte-order mark is not part of the text.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
