using System.Text.Json.Serialization;

namespace Quillmere.Integrations.Social;

[JsonSerializable(typeof(DesktopSocialSdk.Session))]
internal sealed partial class SocialSessionJson : JsonSerializerContext;
