namespace Managers;

/// <summary>The owners of the content files the client fetches: where their files live and who takes their text.</summary>
public interface IPublisherContentOwners
{
    string FilenameForFeaturedSetData();

    string FilenameForInterstitialFlagData();

    /// <summary>Takes the fetched bonus set order; keeps the previous order when the text does not parse.</summary>
    void SetBonusSetsOrderCollectionFromAPI(string text);

    /// <summary>Writes the fetched achievement definitions to their local file, then calls onSuccess; false when the write failed.</summary>
    bool WriteAchievementDefinitions(string text, Action onSuccess);
}
