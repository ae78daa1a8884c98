namespace Core.Platform.SDK.CloudSaving;

#pragma warning disable CA1002, CA2227 // wire records: the lists are the JSON arrays as the backend names them

/// <summary>The backend's manifest of the player's stored objects.</summary>
public sealed class ManifestResponse
{
    public string? id;
    public List<CloudSavingManifestEntry>? manifest;

    /// <summary>The backend's data replaces the device's.</summary>
    public bool replacement;
}

/// <summary>One stored object: its key is a "/"-separated path relative to the data folder.</summary>
public sealed class CloudSavingManifestEntry
{
    public string? bucketName;
    public string? key;
    public int size;
    public long lastModified;
    public string? eTag;
}

public sealed class MetadataPair
{
    public string? key;
    public string? value;
}

/// <summary>One file as the device declares it for an upload or a commit.</summary>
public sealed class ManifestEntry
{
    public string? objectKey;
    public int sizeInBytes;
    public string? checksum;
    public List<MetadataPair> metadata = [];
    public long playerId;
    public long lastModified;
}

public sealed class UploadManifestRequest
{
    public List<ManifestEntry> request = [];
}

public sealed class GetS3ObjectRequest
{
    public string? objectKey;
}

public sealed class GetS3DownloadURLsRequest
{
    public List<GetS3ObjectRequest> request = [];
}

public sealed class PreSignedURL
{
    public string? objectKey;
    public string? url;
}

public sealed class URLResponse
{
    public List<PreSignedURL>? response;
}
#pragma warning restore CA1002, CA2227
