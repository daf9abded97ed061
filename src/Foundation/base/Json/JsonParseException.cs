namespace Kq.Json;

/// <summary>The one error the JSON reader raises: the text cannot be read as JSON.</summary>
public sealed class JsonParseException : Exception
{
    public const string TooManyClosingBrackets = "JSON Parse: Too many closing brackets";
    public const string UnclosedQuotation = "JSON Parse: Quotation marks seems to be messed up.";
    public const string UnclosedContainer = "JSON Parse: The text ended before all objects and arrays were closed";
    public const string NestingTooDeep = "JSON Parse: Nesting is deeper than 512 levels";

    public JsonParseException(string message) : base(message) { }
}
