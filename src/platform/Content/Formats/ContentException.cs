namespace Brandolix.Content;

/// <summary>A failure of the content system: bad content, a failed download, a refused catalog.</summary>
public class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>No catalog in force knows the key that was asked for.</summary>
public class UnknownKeyException : ContentException
{
    public UnknownKeyException(object? key, Type? type)
        : base(type is null || type == typeof(object)
            ? $"No content location for the key \"{key}\""
            : $"No content location for the key \"{key}\" of type {type.Name}")
    {
        Key = key;
        RequestedType = type;
    }

    public object? Key { get; }

    public Type? RequestedType { get; }
}

/// <summary>A download or a remote read failed; the message names the address and the cause.</summary>
public class ContentDownloadException : ContentException
{
    public ContentDownloadException(string address, string cause, Exception? inner = null)
        : base($"Download of {address} failed: {cause}", inner)
    {
        Address = address;
        Cause = cause;
    }

    public string Address { get; }

    public string Cause { get; }
}
