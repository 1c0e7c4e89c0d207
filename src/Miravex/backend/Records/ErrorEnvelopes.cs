/*
 * Describes a field-validation failure: the envelope's data holds a list of fields, each with its
 * name, numeric value and message.
 */
namespace Miravex.Backend;

public class ServerErrorFieldValidationFailResponse
{
    public string message;
    public ServerErrorFieldValidationFail data;
}

public class ServerErrorFieldValidationFail
{
    public List<ServerErrorField> fields;
}

public class ServerErrorField
{
    public string field;
    public double value;
    public string message;
}

public class ServerResponseError
{
    public const string FIELDVALIDATIONFAIL = "Fields validation fail!";
}
