namespace Vantor;

// The framework's own exception type. The framework core defines the same class; when it is on
// the branch this copy is deleted (it exists so the table parses can fail with it meanwhile).

/// <summary>The framework's exception: programming errors such as a bad scene class, a bad
/// format string, a table header that cannot be mapped or an object that cannot be updated.</summary>
public class VantorFrameworkException : System.Exception
{
    public VantorFrameworkException() { }
    public VantorFrameworkException(string message) : base(message) { }
    public VantorFrameworkException(string message, System.Exception innerException) : base(message, innerException) { }
}
