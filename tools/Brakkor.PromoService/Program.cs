/*
 * Builds the promo service, then blocks in Run until shutdown.
 */
using Brakkor.PromoService;

var app = PromoServiceApp.Build(args);
app.Run();
