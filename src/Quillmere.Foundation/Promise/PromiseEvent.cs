namespace Core.Platform.SDK;

/// <summary>Told about a promise that failed while nothing was listening for its error.</summary>
public delegate void PromiseEvent(PromiseBase promise, Exception exception);
