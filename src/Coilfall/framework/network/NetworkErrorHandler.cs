using Coilfall.Engine;

namespace QV.Network;

/// <summary>Routes a failed command to the handlers registered for its error level.</summary>
public static class NetworkErrorHandler
{
    static NetworkErrorHandler()
    {
        // Handlers belong to the run that registered them.
        EngineRuntime.Started += static _ => Clear();
    }

    public static event ErrorHandlerDelegate? WarningHandler;

    public static event ErrorHandlerDelegate? CriticalHandler;

    public static event ErrorHandlerDelegate? OthersHandler;

    public static event ErrorHandlerDelegate? ClientUpdateHandler;

    public static event ErrorHandlerDelegate? MaintenanceHandler;

    public static event ErrorHandlerDelegate? BanHandler;

    public static event ErrorHandlerDelegate? InquiryHandler;

    public static event ErrorHandlerDelegate? BreakSharedKeyHandler;

    public static event ErrorHandlerDelegate? AccountNotFoundHandler;

    /// <summary>
    /// Hands the failure to every handler of its level (a level without a name goes to the warning
    /// handlers); with none registered, continues with <paramref name="nextStepEvent"/> at once.
    /// </summary>
    public static void Analyze(CommandBase command, NetworkException exception, Action nextStepEvent, Action interruptEvent)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(nextStepEvent);
        ErrorHandlerDelegate? handler = exception.ErrorLevel switch
        {
            ErrorLevel.Critical => CriticalHandler,
            ErrorLevel.Others => OthersHandler,
            ErrorLevel.ClientUpdate => ClientUpdateHandler,
            ErrorLevel.Maintenance => MaintenanceHandler,
            ErrorLevel.Ban => BanHandler,
            ErrorLevel.Inquiry => InquiryHandler,
            ErrorLevel.BreakSharedKey => BreakSharedKeyHandler,
            ErrorLevel.AccountNotFound => AccountNotFoundHandler,
            _ => WarningHandler,
        };
        if (handler is null)
        {
            nextStepEvent();
            return;
        }
        handler(command, exception, nextStepEvent, interruptEvent);
    }

    private static void Clear()
    {
        WarningHandler = null;
        CriticalHandler = null;
        OthersHandler = null;
        ClientUpdateHandler = null;
        MaintenanceHandler = null;
        BanHandler = null;
        InquiryHandler = null;
        BreakSharedKeyHandler = null;
        AccountNotFoundHandler = null;
    }
}
