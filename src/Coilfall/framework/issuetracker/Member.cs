namespace QV.Redmine;

/// <summary>
/// One membership of the project. A group's membership has no <see cref="user"/> (its id reads 0).
/// </summary>
public struct Member
{
    public int id;
    public Status project;
    public Status user;
    public Status[]? roles;
}
