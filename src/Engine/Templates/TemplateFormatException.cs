namespace Engine.Templates;

/// <summary>A template or scene text that cannot be read at all: bad JSON, missing ids, broken parent links.</summary>
sealed class TemplateFormatException(string message) : Exception(message);
