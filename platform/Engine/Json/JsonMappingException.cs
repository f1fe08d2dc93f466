namespace Engine;

/// <summary>JSON text that does not map onto the asked record type.</summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string message, Exception? inner = null) : base(message, inner) { }
}
