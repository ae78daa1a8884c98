/*
 * Reports endless nesting of collections under one fixed message, with the collection's id kept
 * apart from that text.
 */
namespace Managers;

/// <summary>A collection reaches itself through its sub-collections, so its content has no end.</summary>
public sealed class CircularCollectionReferenceException : InvalidOperationException
{
    public const string MESSAGE = "Circular Reference Detected in Collection Definition";

    public CircularCollectionReferenceException()
        : base(MESSAGE)
    {
    }

    /// <summary>
    /// A lone string is taken as the collection id here, not as the message, unlike in standard
    /// exception types.
    /// </summary>
    public CircularCollectionReferenceException(string collectionId)
        : base(MESSAGE)
    {
        CollectionId = collectionId;
    }

    public CircularCollectionReferenceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public string CollectionId { get; } = "";
}
