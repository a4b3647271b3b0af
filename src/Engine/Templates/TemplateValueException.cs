namespace Engine.Templates;

/// <summary>One field value that does not fit its field; the rest of the template still loads.</summary>
internal sealed class TemplateValueException(string message) : Exception(message);
