using Core.Platform.SDK.Chat;
using Core.Serialization;
using Core.Service;
using Quillmere.Engine;

namespace Core.Platform.SDK;

public sealed partial class PlatformService
{
    /// <summary>The player's chat rooms; idle with none until its <see cref="ChatProvider.Initialize"/>, which this app never calls.</summary>
    public PubNubChatProvider ChatProvider { get; private set; } = null!;

    /// <summary>
    /// Adds the chat provider to the platform's scene object, and makes sure the registry holds the stream factory
    /// that chat rooms read their notifications with (an app's own one, registered earlier, is kept).
    /// </summary>
    private void BuildChat(SceneObject sceneObject)
    {
        ServiceManager.Provide(new ServiceContainer<StreamFactoryService>(new StreamFactoryService()), overrideExisting: false);
        ChatProvider = sceneObject.AddComponent<PubNubChatProvider>();
        ChatProvider.IsBlocked = tag => Social.Get().Map(list => list.IsBlocked(tag));
    }
}
