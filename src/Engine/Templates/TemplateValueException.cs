namespace Engine.Templates;

/// <summary>One field value that does not fit its field; the rest of the template still loads.</summary>
sealed class TemplateValueException(string message) : Exception(message);
