namespace QV.Redmine;

/// <summary>One page of the project's memberships, with the tracker's paging figures.</summary>
public sealed class MemberList
{
    public Member[] memberships = [];
    public int total_count;
    public int offset;
    public int limit;
}
