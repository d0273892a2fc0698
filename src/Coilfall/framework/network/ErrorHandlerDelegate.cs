namespace QV.Network;

/// <summary>A handler of failed commands of one level; it runs exactly one of the two continuations once it has decided.</summary>
public delegate void ErrorHandlerDelegate(CommandBase command, NetworkException exception, Action nextStepEvent, Action interructEvent);
