using Newtonsoft.Json;

public static partial class UtilityBuiltin
{
    /// <summary>JSON text from objects and back: compact, default settings, public fields included.</summary>
    public class Json
    {
        // A serializer built from fresh settings per call: a process-wide JsonConvert.DefaultSettings set by
        // downloaded code must not change the launcher's formats. Serializers are cheap to build.
        static JsonSerializer NewSerializer() => JsonSerializer.Create(new JsonSerializerSettings());

        /// <summary>Compact JSON text of <paramref name="obj"/>.</summary>
        public static string ToJson(object obj)
        {
            var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
            using (var json = new JsonTextWriter(writer) { Formatting = Formatting.None })
                NewSerializer().Serialize(json, obj);
            return writer.ToString();
        }

        /// <summary>A new <typeparamref name="T"/> read from <paramref name="json"/>.</summary>
        /// <exception cref="JsonException">Malformed or empty text, or text after the value.</exception>
        public static T ToObject<T>(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            var serializer = NewSerializer();
            serializer.CheckAdditionalContent = true;
            using var reader = new JsonTextReader(new StringReader(json));
            // An empty text would read as default(T) without a word; that hides a truncated file.
            if (!reader.Read()) throw new JsonReaderException("JSON text holds no value.");
            return serializer.Deserialize<T>(reader);
        }
    }
}
