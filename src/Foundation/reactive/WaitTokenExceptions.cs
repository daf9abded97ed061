/// <summary>A result read before its token finished. Still of the null-reference kind, which callers catch.</summary>
public sealed class WaitTokenNotFinishedException : NullReferenceException
{
    public WaitTokenNotFinishedException() : base("WaitToken is not finished. Please wait!") { }
}

/// <summary>A token's fault given only as a code and a text, built once from that text.</summary>
public sealed class WaitTokenFaultException : Exception
{
    public WaitTokenFaultException(string? message) : base(message) { }
}
