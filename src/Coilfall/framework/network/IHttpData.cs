namespace QV.Network;

/// <summary>
/// A body and a header map that go over HTTP. Composed values are lazy views: every call runs the
/// chain below again, and header steps add to the one map their input returns. The text form is
/// for logs only.
/// </summary>
public interface IHttpData
{
    byte[] GetBody();

    /// <summary>A mutable map whose enumeration follows insertion order; adding a key twice fails.</summary>
    IDictionary<string, string> GetHeaders();
}
