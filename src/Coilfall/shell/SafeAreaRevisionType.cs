namespace Orvel.Common;

public enum SafeAreaRevisionType
{
    Scale = 0,
    Anchor = 1,
}
