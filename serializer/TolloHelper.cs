using System.Text;

namespace Tollo.Core;

/// <summary>Builds the generated namespace of a module and the message for a missing registration.</summary>
public static class TolloHelper
{
    /// <summary>The namespace holding the generated registrations of the module that declares <paramref name="type"/>.</summary>
    public static string GetGeneratedNamespace(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return GetGeneratedNamespace(type.Assembly.GetName().Name ?? string.Empty);
    }

    internal static string GetGeneratedNamespace(string name)
    {
        StringBuilder builder = new(name.Length + 9);
        foreach (string part in name.Split('.'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            if (!char.IsLetter(part[0]) && part[0] != '_')
            {
                builder.Append('_');
            }

            foreach (char c in part)
            {
                builder.Append(char.IsLetter(c) || char.IsDigit(c) || c == '_' ? c : '_');
            }

            builder.Append('.');
        }

        return builder.Append("TolloGen").ToString();
    }

    /// <summary>The message raised when a type's serializer or deserializer is needed but not registered.</summary>
    public static string GetRegistrationErrorMessage(string typeFullName, string generatedNamespace) =>
        "No serializer/deserializer registered for type " + typeFullName + ". You must call " + generatedNamespace +
        ".Serializer.Init(), " + generatedNamespace + ".Deserializer.Init(), and " + generatedNamespace +
        ".TolloBuiltInType.Init() once before serializing/deserializing this type. If you have already registered them, this means the type '" +
        typeFullName + "' is not supported by Tollo or has not added attribute [TolloType].";

    internal static TolloException RegistrationError(Type type) =>
        new(GetRegistrationErrorMessage(type.FullName ?? type.Name, GetGeneratedNamespace(type)));
}
